# a missing "end" is told at the block it leaves open, not in the next file
chapter ch1 第一章
  plot a
    bg hall
    > 一。
    option go 走
      plot g
        > 走。
  plot b
    > 二。
    jump ch2
include _second.story
