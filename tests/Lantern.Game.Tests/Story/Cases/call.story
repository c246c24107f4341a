# a scene written once, called from two places: it returns after each caller
scene memory 回憶
  plot m1
    bg garden
    > 爺爺：急不得。
  plot m2
    > 小芸：爺爺……
end
chapter ch1 第一章
  plot a
    bg hall
    > 第一次想起。
    call memory
  plot b
    bg hall
    > 回到現在。
  plot c
    > 第二次想起。
    call memory
    jump d
  plot skipped
    > 這句不會讀到。
  plot d
    > 天亮了。
    jump back
  plot back as menu
end
