# nothing follows a subchapter's last plot: without a jump the reader would stay on it
chapter ch1 第一章
  plot a
    bg hall
    > 一。
    jump memory
    sub memory 回憶
      plot m1
        > 想起。
      plot m2
        > 又想起。
    end
end
