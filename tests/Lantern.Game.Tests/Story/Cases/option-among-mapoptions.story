# a map shows picture buttons only: a plain option beside them would be dropped
chapter ch1 第一章
  plot map
    bg hall
    > 去哪裡？
    mapoption go 橋 map/bridge.png 0 0 100 100
      plot g
        > 橋。
    end
    option walk 走走
      plot w
        > 走。
    end
  plot back as menu
end
