# a choice indented like the one before it, which has no end, stands inside that one
chapter ch1 第一章
plot ask ; bg hall > 去哪裡？
  option left 左
    > 往左。
  option right 右
    > 往右。
  end
  end
plot back as menu
end
