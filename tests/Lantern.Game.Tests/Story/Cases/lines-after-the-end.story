# nothing is read after an ending that stops the story, nor after the menu plot
chapter ch1 第一章
plot a ; bg hall > 一。
plot lost as ending 2
  > 結局二
  > 這句讀不到。
plot back as menu
  > 選單
  > 也讀不到。
end
