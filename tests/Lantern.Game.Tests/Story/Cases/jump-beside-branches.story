# a jump decides before branches are tested
var v V 1
chapter ch1 第一章
plot a ; bg hall ; jump back > 一。
  if v >= 1 never
    > 不會讀到。
  end
plot back as menu
end
