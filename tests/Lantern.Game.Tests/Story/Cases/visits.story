# visited(PLOT) counts how often a plot was shown; seen(PLOT) says whether it was
chapter ch1 第一章
  plot hub
    bg hall
    > 去哪裡？
    option garden 茶園
      plot g
        > 茶園。
    end
    option temple 廟口
      plot t
        > 廟口。
    end
  plot check
    > 想一想。
    if visited(g) >= 2 twice
      plot g2
        > 茶園去了兩次。
        jump back
    end
    if seen(g) and seen(t) both
      plot both
        > 兩處都去過了。
        jump back
    end
  plot again
    > 再走走。
    jump hub
  plot back as menu
end
