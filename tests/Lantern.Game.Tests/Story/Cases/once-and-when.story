# once-only choices disappear after they are taken; a conditional choice shows while its condition holds
var key 鑰匙 0
chapter ch1 第一章
plot hub ; bg hall > 天色還早。
  > 去哪裡？
  option garden 茶園
    once
    add key 1 > 撿到一把鑰匙。
  end
  option temple 廟口
    once
    > 廟口沒人。
  end
  option door 開門
    when key >= 1
    jump back > 門開了。
  end
  option wait 等一下
  end
plot loop ; jump hub > 再想想。
plot back as menu
end
