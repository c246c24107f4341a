# ending 2 stops the story only on a background: on black the reader would read on
chapter ch1 第一章
  plot a
    bg hall
    > 一。
  plot lost as ending 2
    bg -
    > 結局二
  plot other
    > 另一個結局的話。
end
