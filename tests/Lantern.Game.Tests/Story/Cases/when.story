# a conditional choice is offered while its condition holds
var coins 錢 0
chapter ch1 第一章
plot shop ; bg hall > 店裡有茶。
  > 買什麼？
  option cheap 粗茶
    when coins >= 1
    add coins -1 > 買了粗茶。
  end
  option fine 好茶
    when coins >= 3
    add coins -3 > 買了好茶。
  end
  option work 去打工
    add coins 3 > 賺了三塊錢。
  end
  option leave 離開
    jump back > 走了。
  end
plot loop ; jump shop > 再看看。
plot back as menu
end
