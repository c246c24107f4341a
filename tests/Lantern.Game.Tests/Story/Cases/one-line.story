# commands parted by " ; " and the text after " > " on one line; a block's first plot needs no plot line
var trust 信任 0
chapter ch1 第一章
  bg hall ; music music/river.ogg > 阿伯：上山嗎？
  option go 上山
    add trust 1 ; bg garden > 山上起霧了。
    > 小芸：好冷。
  end
plot down ; jump back > 下山了。
plot back as menu
end
