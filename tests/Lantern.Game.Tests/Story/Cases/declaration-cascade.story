# a faulty declaration is one error: its uses say nothing more
var trust 信任
char lian characters/lian.png 400
slot left 0 0
chapter ch1 第一章
plot a ; bg hall ; cast lian@left ; add trust 1 > 一。
  if trust <> 1 odd
    > 二。
  end
plot b ; cast lian@left > 三。
plot back as menu
end
