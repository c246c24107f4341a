# every once-only or conditional choice doubles the variants of its plot: past eight the build says so
chapter ch1 第一章
plot hub ; bg hall > 天色還早。
  > 去哪裡？
  option a 一
    once
    > 一。
  end
  option b 二
    once
    > 二。
  end
  option c 三
    once
    > 三。
  end
  option d 四
    once
    > 四。
  end
plot loop ; jump hub > 再想想。
end
