# one faulty opening line is one error: the block is still read to its end
chapter ch1
  plot a
    bg hall
    > 一。
    option go
      plot g
        > 走。
    end
  plot back as menu
end
