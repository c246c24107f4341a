# 引河燈 (The Guiding Lantern): the bundled sample story.
# Written once here; `storykit build tools/story/lantern.story --out content` turns it into
# content/elements/trees.json and content/elements/chapters_fix.json.
# The format is described in docs/story-format.md.

# the identifiers are made from this name and each plot's name: keep both, and saves stay valid
idspace lantern-sample

var courage 勇氣 1
var bond 情誼 0

# characters: name, picture (400x900, feet at the bottom), material rectangle size
char axing   characters/axing.png   220 495
char master  characters/master.png  220 495
char xiaoman characters/xiaoman.png 220 495
char liu     characters/liu.png     220 495
char luyuan  characters/luyuan.png  220 495
char luyuan_past characters/luyuan_past.png 220 495

# places for characters on the 960x540 material canvas (x, y of the top-left corner)
slot farleft   0 70
slot left     90 70
slot center  370 70
slot right   650 70
slot farright 740 70
slot offright 1000 70
slot offleft -260 70

# props: name, picture, x y width height (material units)
propdef frame     props/lantern_frame.png   365 200 230 230
propdef oldlamp   props/old_lantern.png     380 210 200 170
propdef paper     props/oiled_paper.png     380 250 200 140
propdef lotus     props/lotus_lantern.png   330 120 300 250
propdef lantern   props/paper_lantern.png   340 -10 110 165
propdef skyfly    props/15_n7DkIo_960x540.png 0 0 960 540
propdef riverflow props/15_PPiDt0_960x540.png -960 0 960 540

# ---------------------------------------------------------------------------
chapter ch1 第一章　燈坊

plot o01
  bg -
  music music/workshop.ogg
  > 青溪鎮靠水而生。鎮上的老人說，河水記得每一個離開的人。

plot o02
  > 每年七月十五燈河節，家家把燈放進河裡，讓燈順著水，去找想念的人。

plot o02b
  color #f2c46d
  > 今年的燈河節，就在今夜。

plot o03
  bg workshop
  cast axing@left
  prop frame
  > 阿杏：天剛亮，我就坐在燈坊裡削竹篾。刀口要順，篾才不會斷。

plot o04
  prop frame
  > 阿杏：我叫阿杏，是沈記燈坊的學徒。跟著師傅紮燈，今年是第三年。

plot o05
  prop frame
  > 阿杏：今夜子時，要在石橋下放「引河燈」。那是一盞蓮花大燈，替全鎮的河燈引路。

plot o05b
  prop frame
  > 阿杏：往年都是師傅親手把燈送下水。我只站在岸上，替他捧著火種。

plot o06
  sound sounds/door.ogg
  cast axing@left master@right!<offright/1600
  prop frame
  > 沈師傅：阿杏，火盆生好了沒有？桐油要溫著，紙才吃得進油。

plot o07
  prop frame
  > 阿杏：生好了，師傅。您今天起得真早。

plot o08
  prop frame
  > 沈師傅：燈河節嘛，睡不著。來，今年的燈骨，我們把它紮完。

plot o09
  prop frame
  > 阿杏：師傅拿起竹篾，手卻抖得厲害。一個結，他穿了三次都沒穿過去。

plot o10
  prop frame
  > 沈師傅：……老了，手不聽使喚了。

plot o11
  prop frame
  > 阿杏：師傅——

  option c1_bind 我來紮燈骨
    plot a01
      add courage 1
      prop frame
      > 阿杏：我接過師傅手裡的竹篾。「您在旁邊看著，我來紮。」

    plot a02
      prop frame
      > 沈師傅：好。那你說，這朵蓮花，要紮幾瓣？

      option c1_six 紮六瓣，穩當
        plot a03
          add bond 1
          prop frame
          > 沈師傅：六瓣吃水穩，風浪再大也不容易翻。是我教你的老法子。
      end

      option c1_eight 紮八瓣，好看
        plot a04
          add courage 1
          prop frame
          > 沈師傅：八瓣好看，可也難紮。你有這個膽子，就試試。
      end
  end

  option c1_rest 先扶師傅歇息
    plot b01
      add bond 1
      prop frame
      > 阿杏：我扶師傅在竹椅上坐下，給他倒了一碗熱茶。

    plot b02
      prop frame
      > 沈師傅：你這孩子……好吧，我坐著說，你動手。
  end

plot o12
  bg workshop
  cast axing@left master@right!
  prop frame
  > 阿杏：燈骨一圈一圈紮起來。到了中午，蓮花的樣子總算出來了。

plot o13
  prop frame
  > 沈師傅：閣樓上有一盞舊燈，你去取下來。蓮瓣的彎法，照著它學。

plot o14
  bg attic
  sound sounds/footsteps.ogg
  cast axing@left
  prop oldlamp
  > 阿杏：閣樓裡積了厚厚的灰。角落裡，有一盞燒焦了半邊的蓮花燈。

plot o15
  prop oldlamp
  > 阿杏：燈座底下，刻著兩個小字——「陸遠」。
  jump flashback

plot o16
  bg workshop
  music music/workshop.ogg
  cast axing@left master@right!
  prop oldlamp
  > 阿杏：我捧著那盞舊燈下樓。師傅看了一眼，什麼也沒說。

plot o17
  prop oldlamp
  > 沈師傅：那是他的燈。……不提了。蓮瓣照著彎，別彎得太急。

plot o18
  prop frame
  > 阿杏：燈骨終於紮好了。可我一掀開紙箱，心就涼了半截。

plot o19
  prop paper
  > 阿杏：昨夜下雨，屋頂漏水。糊燈面用的桐油紙，整疊都泡爛了。

plot o20
  > 沈師傅：天黑之前，得再找一疊好紙來。鎮上誰家還有，你去問問吧。
  jump ch2

  sub flashback 舊事
    plot f01
      bg -
      music -
      > 十年前的燈河節，沈記燈坊有兩個徒弟。

    plot f02
      music -
      > 大徒弟陸遠，手最巧，心也最急。他說，要紮一盞全鎮最大的引河燈。

    plot f03
      bg memory
      music -
      cast luyuan_past@center
      > 沈師傅：那年的燈，比誰的都大。可一入水，一陣風，就翻了。

    plot f04
      music -
      > 沈師傅：我當著全鎮的人罵了他。第二天一早，他背起包袱就走了。

    plot f05
      music -
      > 沈師傅：這一走，就是十年。
      jump o16
  end
end

# ---------------------------------------------------------------------------
chapter ch2 第二章　燈市

plot m01
  bg street
  music music/market.ogg
  sound sounds/footsteps.ogg
  cast axing@left
  prop lantern
  > 阿杏：街上早掛滿了燈。兔子燈、魚燈、走馬燈，一路亮到橋頭。

plot m02
  prop lantern
  > 阿杏：賣糖人的、賣河燈的，吆喝聲一聲高過一聲。

plot m02b
  prop lantern
  > 阿杏：我低著頭趕路。要是找不到紙，今夜的燈就糊不成了。

plot m03
  cast axing@left xiaoman@right!
  prop lantern
  > 小滿：阿杏！跑這麼急，後面有狗在追你呀？

plot m04
  prop lantern
  > 阿杏：小滿，別鬧。燈面的紙泡爛了，天黑前我得找到新的桐油紙。

plot m05
  prop lantern
  > 小滿：桐油紙啊……我知道三個地方可能有。你看，我畫給你！

plot m06
  bg townmap
  cast -
  > 去哪裡找紙？

  mapoption go_tea 茶館 map/teahouse.png 300 130 200 180
    plot t01
      bg teahouse
      cast axing@left liu@right!
      > 柳姨：喲，是阿杏。跑得一頭汗，先坐下喝口茶。

    plot t02
      > 阿杏：柳姨，您這兒有桐油紙嗎？糊燈面的紙全壞了。

    plot t03
      add bond 1
      prop paper
      > 柳姨：有是有，去年糊窗剩下的一疊。拿去吧，跟你師傅說，不收錢。

    plot t04
      > 柳姨：對了，今早有個外鄉人來喝茶，眉眼像極了……唉，大概是我看錯了。

    plot t05
      > 阿杏：像誰？

    plot t06
      > 柳姨：像你那個沒見過面的師兄，陸遠。
  end

  mapoption go_ferry 渡口 map/ferry.png 640 300 200 180
    plot r01
      bg ferry
      sound sounds/water.ogg
      cast axing@left xiaoman@right!
      > 小滿：我爹的船棚裡，有一疊包貨用的油紙，防水的！

    plot r02
      add courage 1
      sound sounds/door.ogg
      > 阿杏：船棚的門被雨水泡脹了，推不開。我乾脆從窗口鑽了進去。

    plot r03
      prop paper
      > 阿杏：油紙壓在纜繩底下，還是乾的。我抱著它爬出來，滿身都是泥。

    plot r04
      > 小滿：哈哈，你像隻泥猴！……咦，那邊船頭坐著的是誰？

    plot r05
      > 阿杏：一個背著包袱的外鄉人，望著河水發呆，好像在等什麼。
  end

  mapoption go_temple 河神廟 map/temple.png 600 40 200 180
    plot w01
      bg temple
      sound sounds/bell.ogg
      cast axing@center
      > 阿杏：河神廟的鐘剛敲過。廟祝說，供桌下還收著幾疊祭燈用的紙。

    plot w02
      add bond 1
      > 阿杏：我在供桌前替師傅上了一炷香，求今夜風平浪靜。

    plot w03
      > 阿杏：回頭時，看見一個外鄉人也在上香。他把香插在神像最靠水的那一邊。

    plot w04
      > 阿杏：那是燈坊的人才懂的規矩。師傅說過，那一邊，是替沉了的燈祈福的。
  end

plot m07
  bg street_dusk
  music music/river.ogg
  cast axing@left
  prop paper
  > 阿杏：紙總算找到了。往回走時，天色暗了下來，河面起了薄霧。

plot m08
  cast axing@left luyuan@right!<offright/1800
  > 陸遠：姑娘，請留步。你抱著的，是糊燈用的桐油紙吧？

plot m09
  > 陸遠：你是沈記燈坊的人？沈師傅……他身子可好？

plot m10
  > 阿杏：我是他的徒弟阿杏。你是……陸遠師兄？

plot m11
  > 陸遠：師兄？……他還肯讓人這麼叫我嗎？

  option ly_invite 請他回燈坊
    plot i01
      add bond 2
      > 阿杏：師傅一個人紮不動燈了。師兄，你跟我回去，幫幫他吧。

    plot i02
      > 陸遠：……我回去，他未必肯見我。

    plot i03
      > 阿杏：那盞舊燈，師傅在閣樓上收了十年。他要是不想見你，早就扔了。

    plot i04
      > 陸遠：……好。我送你到燈坊門口。進不進去，讓他決定。
  end

  option ly_ask 問他為何離開
    plot k01
      add bond 1
      > 阿杏：師兄，十年前，你為什麼一聲不響就走了？

    plot k02
      > 陸遠：燈翻了，是我的錯，師傅罵得對。可我那時年輕，受不住。

    plot k03
      > 陸遠：這些年我走過很多地方，看過很多燈。每到七月十五，都想回來。
  end

  option ly_leave 轉身就走
    plot l01
      add courage 1
      > 阿杏：師傅這十年是怎麼過的，你知道嗎？我抱緊了紙，頭也不回。

    plot l02
      cast axing@left
      > 阿杏：陸遠沒有追上來。只是遠遠地，跟在霧裡。
  end

plot m12
  bg street_dusk
  cast axing@center
  > 阿杏：霧越來越濃。遠處的石橋上，已經有人點起了第一盞燈。
  jump ch3
end

# ---------------------------------------------------------------------------
chapter ch3 第三章　子時

plot n01
  bg workshop_night
  music music/workshop.ogg
  cast axing@left master@right!
  prop lotus
  > 阿杏：最後一張紙糊上，刷過三遍桐油。蓮花燈在燭光裡，透出暖暖的黃。

plot n02
  prop lotus
  > 沈師傅：好燈。比我當年紮的，還要好。

plot n03
  prop lotus
  > 沈師傅：走吧，子時快到了。把燈送到石橋去。

  if bond >= 3 lu_returns
    plot lw1
      sound sounds/door.ogg
      cast axing@left luyuan@right!<offright/1600
      prop lotus
      > 阿杏：門外忽然有人敲門。推門進來的，是陸遠。

    plot lw2
      cast axing@left luyuan@right!
      prop lotus
      > 陸遠：我在門口站了很久。……師傅，我能幫著抬燈嗎？

    plot lw3
      cast master@left luyuan@right!
      prop lotus
      > 沈師傅：……抬穩些。別像當年，毛毛躁躁的。

    plot lw4
      cast axing@left master@right!
      prop lotus
      > 阿杏：師傅說得很兇，可我看見，他悄悄擦了一下眼角。
  end

plot n04
  bg bridge_night
  music music/river.ogg
  sound sounds/water.ogg
  cast axing@center
  prop riverflow>960,0/9000
  > 阿杏：石橋上下擠滿了人。每個人手裡，都捧著一盞小小的河燈。

plot n04b
  prop riverflow>960,0/9000
  > 阿杏：河燈上寫著名字。有人寫給爹娘，有人寫給走遠了的朋友。

plot n05
  sound sounds/firework.ogg
  prop skyfly>0,-560/8000
  > 阿杏：對岸有人放起了天燈。一盞一盞，慢慢升進霧裡，看不見了。

plot n06
  cast axing@left liu@right!
  > 柳姨：阿杏！燈紮好了？快，子時的鐘就要響了。

plot n07
  cast axing@left xiaoman@right!
  > 小滿：我把船撐到橋下了！燈擺在船頭，送到河心最穩。

plot n08
  cast axing@center
  prop lotus
  > 阿杏：我捧著引河燈走下石階。水很涼，霧很重。該由誰來放燈？

  option put_self 我自己放
    plot s01
      add courage 2
      prop lotus
      > 阿杏：這是我紮的燈。我想親手把它送進河裡。
  end

  option put_master 請師傅同放
    plot s02
      add bond 1
      cast axing@left master@right!
      prop lotus
      > 阿杏：我回頭把師傅扶下石階。「師傅，我們一起放。」

    plot s03
      prop lotus
      > 沈師傅：……好，好。一起放。
  end

  option put_lu 交給陸遠
    plot s04
      cast axing@left luyuan@right!
      prop lotus
      > 阿杏：霧裡站著一個人，是陸遠。我把燈遞給了他。

    plot s05
      prop lotus
      > 陸遠：你……把燈交給我？十年前，我可是把燈放翻了的人。

    plot s06
      prop lotus
      > 阿杏：就是因為這樣，才該由你再放一次。
  end

plot n09
  bg bridge_night
  sound sounds/bell.ogg
  cast axing@center
  > 阿杏：子時的鐘聲響了。引河燈輕輕落在水面上，燈火一晃一晃。

plot n10
  bg river_wind
  sound sounds/wind.ogg
  cast -
  > 阿杏：就在這時，河上忽然起了一陣大風。

  if bond >= 4 wind_friends
    plot ea1
      bg bridge_night
      cast axing@left liu@right!
      > 阿杏：橋上的人一個接一個走下石階，用身子圍成一道牆，替燈擋住了風。

    plot ea2
      > 柳姨：燈坊的燈，就是全鎮的燈！大夥兒，擋住！

    plot ea3
      cast master@left luyuan@right!
      > 沈師傅：陸遠，你看。這一回，燈沒有翻。

    plot ea4
      > 陸遠：是啊，師傅。……我回來了。

    plot ea5
      cast axing@center
      > 阿杏：風停了。引河燈穩穩漂向河心，千百盞河燈跟著它，亮成一條河。

    plot end_lights as ending 1
      bg end_lights
      music music/ending.ogg
      cast -
      > 結局一　萬燈歸河
      jump menu
  end

  if courage >= 4 wind_alone
    plot eb1
      > 阿杏：來不及喊人了。我踢掉鞋子，跳進齊腰深的水裡，用手護住燈。

    plot eb2
      > 阿杏：浪打在臉上，很冷。可燈還亮著，被我一點一點推向河心。

    plot eb3
      > 阿杏：等我回過頭，岸上的人都在看河燈。沒有人看見我。

    plot eb4
      > 阿杏：這樣也好。燈亮著，就好。

    plot end_alone as ending 2
      bg end_alone
      music music/ending.ogg
      cast -
      > 結局二　一燈獨明
      jump menu
  end

  if courage <= 1 wind_sink
    plot ec1
      cast axing@center
      > 阿杏：我愣在石階上，不知道該怎麼辦。蓮花燈被風掀起一角，慢慢斜了下去。

    plot ec2
      > 阿杏：燈滅了。河面黑了一片，大家手裡的河燈，都不知該往哪裡放。

    plot ec3
      bg bridge_night
      cast axing@left master@right!
      > 沈師傅：……不怪你。燈會滅，人會怕。明年，我們再紮一盞。

    plot end_next_year as ending 3
      bg end_next_year
      music music/ending.ogg
      cast -
      > 結局三　明年的燈
      jump menu
  end

  if bond < 2 wind_follow
    plot ef1
      > 阿杏：風把燈推離了岸邊，越漂越遠。我跳上小滿留下的空船，追了出去。

    plot ef2
      bg river_fog
      > 阿杏：岸上的喊聲聽不見了。四周只剩下霧，還有前面那一點燈光。

    plot ef3
      > 阿杏：我不知道燈要漂到哪裡。可我想看看，它是不是真能找到想念的人。

    plot end_follow as ending 6
      bg end_follow
      music music/ending.ogg
      > 結局六　隨燈而去
      jump menu
  end

plot n11
  bg bridge_night
  cast axing@center
  > 阿杏：燈晃了幾晃，總算穩住了。大家鬆了一口氣，紛紛把河燈放進水裡。

plot n12
  cast axing@left luyuan@right!
  > 陸遠：阿杏，我明天一早就走。下游還有很多鎮子，很多燈。

plot n13
  > 陸遠：你的手很巧。要不要跟我一起去，看看外面的燈？

  option go_far 跟師兄遠行
    plot g01
      > 阿杏：我望向燈坊的方向。師傅說過，燈要走得遠，才照得見更多的人。

    plot g02
      bg ferry_dawn
      music music/ending.ogg
      cast master@right!
      > 阿杏：天亮時，我背著包袱上了船。師傅站在渡口，一直沒有揮手，也一直沒有走。

    plot end_journey as ending 4
      bg end_journey
      music inherit
      cast -
      > 結局四　遠行
      jump menu
  end

  option stay 留在燈坊
    plot h01
      > 阿杏：謝謝師兄。可師傅的手抖了，燈坊不能沒有人。

    plot h02
      > 陸遠：……你比我當年懂事。那就替我，好好守著這盞燈。

    plot h03
      bg workshop
      music music/ending.ogg
      cast axing@left master@right!
      prop frame
      > 阿杏：從那年起，每一年的引河燈，都由我來紮。師傅就坐在竹椅上看。

    plot end_keeper as ending 5
      bg end_keeper
      music inherit
      cast -
      > 結局五　守燈人
      jump menu
  end
end

# ---------------------------------------------------------------------------
# The way back to the title menu. It is presented on the hidden game screen.
chapter epilogue 尾聲

plot menu as menu
  bg river_dawn
  music inherit
  cast -
  > 燈河節過去了。明年七月十五，再見。
end
