# once-only choices are decided on the line before the one that offers them
chapter ch1 第一章
plot hub ; bg hall > 去哪裡？
  option garden 茶園
    once
    > 茶園。
  end
plot back as menu
end
