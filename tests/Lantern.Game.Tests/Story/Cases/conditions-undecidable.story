# the game tests one variable at a time: two pairs that decide together cannot be told apart
var a A 0
var b B 0
var c C 0
var d D 0
chapter ch1 第一章
  plot p
    bg hall
    > 一。
    if a and b or c and d pairs
      plot x
        > 二。
    end
  plot back as menu
end
