# a choice, an effect, a branch on the variable, and an ending that stops the story
var courage 勇氣 0

chapter ch1 第一章
  plot ask
    bg hall
    > 阿杏：去哪裡？
    option brave 上橋
      plot b1
        add courage 2
        > 橋上風大。
    end
    option stay 回家
      plot s1
        > 還是回家吧。
    end
  plot after
    > 天黑了。
    if courage >= 2 bold
      plot e2 as ending 2
    end
  plot home
    > 到家了。
    jump back
  plot back as menu
end
