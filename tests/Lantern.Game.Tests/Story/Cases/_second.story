chapter ch2 第二章
  plot c
    > 三。
  plot back as menu
end
