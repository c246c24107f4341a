chapter ch1 第一章
  plot a
    bg hall
    > 第一句。
    jump nowhere
end
