# == != > and or not, and set: each branch is entered exactly when its condition holds
var n 數 0
var k 鑰匙 0
chapter ch1 第一章
  plot pick
    bg hall
    > 選一個數。
    option zero 零
      plot z
        > 零。
    end
    option two 二
      plot t
        set n 2
        > 二。
    end
    option five 五
      plot f
        set n 5
        add k 1
        > 五。
    end
  plot test
    > 看看。
    if n == 2 is_two
      plot a
        > 等於二。
    end
    if n > 4 and k != 0 big
      plot b
        > 大於四，也有鑰匙。
    end
    if not n or n == 3 none
      plot c
        > 沒有數。
    end
  plot done
    > 完。
    jump back
  plot back as menu
end
