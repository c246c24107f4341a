# once-only choices disappear after they are taken
chapter ch1 第一章
plot hub ; bg hall > 天色還早。
  > 去哪裡？
  option garden 茶園
    once
    > 撿到一把鑰匙。
  end
  option temple 廟口
    once
    > 廟口沒人。
  end
  option home 回家
    jump back > 回家了。
  end
plot loop ; jump hub > 再想想。
plot back as menu
end
