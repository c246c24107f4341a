# several text lines in one plot: each is a plot of its own; staging before a line is that line's
var trust 信任 0
chapter ch1 第一章
  plot talk
    bg hall
    > 阿伯：妳爺爺走前，常一個人上山。
    > 小芸：他有說要去哪裡嗎？
    add trust 1
    > 阿伯：妳想先聽我說，還是自己去找？
    option listen 聽阿伯說
      plot l
        > 阿伯：他最疼妳。
        > 小芸：真的嗎？
    end
  plot after
    > 霧散了。
    jump back
  plot back as menu
end
