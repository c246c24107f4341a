# a plot after an option's end, indented as if inside it, is a plot of the chapter
chapter ch1 第一章
  plot a
    bg hall
    > 一。
    option go 走
      plot g
        > 走。
    end
      plot h
        > 這句看起來在選項裡。
  plot back as menu
end
