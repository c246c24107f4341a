# the six endings: on 1, 3 and 5 the story goes on, on 2, 4 and 6 it stops for good
chapter ch1 第一章
plot pick ; bg hall > 哪一個結局？
  option one 一
    jump e1 > 往一。
  end
  option two 二
    jump e2 > 往二。
  end
  option three 三
    jump e3 > 往三。
  end
  option four 四
    jump e4 > 往四。
  end
  option five 五
    jump e5 > 往五。
  end
  option six 六
    jump e6 > 往六。
  end
plot e1 as ending 1 ; bg garden ; jump after
plot e2 as ending 2 ; bg garden
plot e3 as ending 3 ; bg garden ; jump after
plot e4 as ending 4 ; bg garden
plot e5 as ending 5 ; bg garden ; jump after
plot e6 as ending 6 ; bg garden
plot after ; bg hall ; jump back > 結局之後。
plot back as menu
end
