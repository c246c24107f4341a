# a misspelt keyword or name is told with the nearest one known
var trust 信任 0
chapter ch1 第一章
  plot start
    bg hall
    > 一。
    jmup back
  plot b
    > 二。
    add trsut 1
    jump strat
  plot back as menu
end
