# an ending on its picture and the menu plot show no text: both may go without one
chapter ch1 第一章
  plot a
    bg hall
    > 一。
  plot e1 as ending 1
    bg garden
    > 結局一　這句不會顯示
    jump back
  plot back as menu
    > 這句也不會顯示
end
