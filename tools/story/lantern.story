# 引河燈 (The Guiding Lantern): the bundled sample story, second draft.
# Written once here; `storykit build tools/story/lantern.story --out content` turns it into
# content/elements/trees.json and content/elements/chapters_fix.json.
# The format is described in docs/story-format.md.

# the identifiers are made from this name and each plot's name: keep both, and saves stay valid
idspace lantern-sample

var courage 勇氣 1
var bond 情誼 0
# which lamp the reader chose to make (1: eight petals), and whether 陸遠 came back to the workshop
var eight 八瓣 0
var lu_back 師兄回來 0

# characters: name, picture (400x900, feet at the bottom), material rectangle size
char axing   characters/axing.png   220 495
char master  characters/master.png  220 495
char xiaoman characters/xiaoman.png 220 495
char liu     characters/liu.png     220 495
char luyuan  characters/luyuan.png  220 495
char luyuan_past characters/luyuan_past.png 220 495
# the faces that change with the story's beats (the plain name is the everyday face)
char axing_smile     characters/axing_smile.png     220 495
char axing_sad       characters/axing_sad.png       220 495
char axing_surprised characters/axing_surprised.png 220 495
char master_smile     characters/master_smile.png     220 495
char master_sad       characters/master_sad.png       220 495
char master_surprised characters/master_surprised.png 220 495
char luyuan_smile     characters/luyuan_smile.png     220 495
char luyuan_sad       characters/luyuan_sad.png       220 495
char luyuan_surprised characters/luyuan_surprised.png 220 495

# places for characters on the 960x540 material canvas (x, y of the top-left corner)
slot farleft   0 70
slot left     90 70
slot center  370 70
slot right   650 70
slot farright 740 70
slot offright 1000 70
slot offleft -260 70

# props: name, picture, x y width height (material units)
propdef frame     props/lantern_frame.png   365 130 230 230
propdef oldlamp   props/old_lantern.png     380 210 200 170
propdef paper     props/oiled_paper.png     380 250 200 140
# the same paper in 阿杏's arms, where she stands at the left
propdef paper_held props/oiled_paper.png    170 235 170 119
propdef lotus     props/lotus_lantern.png   330 120 300 250
propdef lotus8    props/lotus_lantern8.png  330 120 300 250
propdef lantern   props/paper_lantern.png   340 -10 110 165
propdef skyfly    props/15_n7DkIo_960x540.png 0 0 960 540
propdef riverflow props/15_PPiDt0_960x540.png -960 0 960 540

# ---------------------------------------------------------------------------
chapter ch1 第一章　燈坊

plot o01
  bg -
  music music/workshop.ogg
  > 青溪鎮靠水而生。鎮上的老人說，河水記得每一個離開的人，也記得每一盞為他們點起的燈。

plot o02
  > 每年七月十五燈河節，家家戶戶把燈放進河裡，讓燈順著水，去找想念的人。

plot o02b
  color #f2c46d
  > 今年的燈河節，就在今夜。

plot o03
  bg workshop
  cast axing@left
  prop frame
  > 天剛亮，我就坐在燈坊裡削竹篾。刀口要順，手腕要穩，篾才不會斷——這是師傅教我的第一件事。

plot o04
  prop frame
  > 我叫阿杏，是沈記燈坊的學徒。跟著師傅紮燈，今年是第三年，鎮上的人都說我的手快趕上師傅了。

plot o05
  prop frame
  > 今夜子時，要在石橋下放「引河燈」。那是一盞蓮花大燈，走在全鎮河燈的最前頭，替它們引路。

plot o05b
  prop frame
  > 往年都是師傅親手把燈送下水。我只站在岸上，替他捧著火種，看著那一點光慢慢漂遠。

plot o05c
  prop frame
  > 燈坊不大，屋簷下吊滿了竹篾和紙燈。一年裡，鎮上的人多半只在七月才想起我們。

plot o05d
  prop frame
  > 可到了這一天，誰家的燈不亮，誰家的孩子放不了燈，都會跑來敲燈坊的門。

plot o06
  sound sounds/door.ogg
  cast axing@left master@right!<offright/1600
  prop frame
  > 沈師傅：「阿杏，火盆生好了沒有？桐油要溫著，紙才吃得進油。」

plot o07
  cast axing_smile@left master@right!
  prop frame
  > 阿杏：「生好了，師傅。您今天起得真早，天都還沒亮透呢。」

plot o08
  cast axing@left master_smile@right!
  prop frame
  > 沈師傅：「燈河節嘛，睡不著。來，今年的燈骨，我們趁早把它紮完。」

plot o08b
  cast axing@left master@right!
  prop frame
  > 師傅把竹篾一根根攤在桌上。每一根都是他前幾天夜裡挑的，粗細長短，分毫不差。

plot o09
  cast axing@left master@right!
  prop frame
  > 師傅拿起竹篾，手卻抖得厲害。一個結，他穿了三次都沒穿過去，竹篾「啪」地掉在了地上。

plot o10
  cast axing_surprised@left master_sad@right!
  prop frame
  > 沈師傅：「……老了，手不聽使喚了。三十年的手藝，說不聽，就不聽了。」

plot o11
  cast axing_sad@left master_sad@right!
  > 我撿起地上的竹篾。師傅的手，從來沒有抖成這樣過。

  option c1_bind 我來紮燈骨
    plot a01
      add courage 1
      cast axing@left master@right!
      prop frame
      > 我接過師傅手裡的竹篾。「您在旁邊看著，告訴我怎麼紮，我來動手。」

    plot a02
      > 沈師傅：「好。那你說，這朵蓮花，要紮幾瓣？」

      option c1_six 紮六瓣，穩當
        plot a03
          add bond 1
          cast axing@left master_smile@right!
          prop frame
          > 沈師傅：「六瓣吃水穩，風浪再大也不容易翻。這是我師傅傳下來的老法子。」

        plot a03b
          prop frame
          > 師傅說這話的時候，眼睛亮了一下。他教過我的每一樣，我都還記得。
      end

      option c1_eight 紮八瓣，好看
        plot a04
          add courage 1
          add eight 1
          cast axing@left master_surprised@right!
          prop frame
          > 沈師傅：「八瓣好看，可也難紮，瓣一多，就怕吃不住風。你有這個膽子，就試試。」

        plot a04b
          cast axing@left master@right!
          prop frame
          > 我咬著嘴唇點了點頭。八片蓮瓣，要一片一片彎得一樣，錯一分都不行。
      end
  end

  option c1_rest 先扶師傅歇息
    plot b01
      add bond 1
      cast axing@left master_sad@right!
      prop frame
      > 我扶師傅在竹椅上坐下，給他倒了一碗熱茶。他捧著碗，手還在輕輕地抖。

    plot b02
      cast axing@left master_smile@right!
      prop frame
      > 沈師傅：「你這孩子……好吧，我坐著說，你動手。就紮六瓣，穩當些。」
  end

plot o12
  bg workshop
  cast axing@left master@right!
  prop frame
  > 燈骨一圈一圈紮起來。師傅在旁邊看著，一句話也不多說。到了中午，蓮花的樣子總算出來了。

plot o12b
  cast axing@left master_smile@right!
  prop frame
  > 沈師傅：「引河燈不是紮給人看的。它走在最前頭，後面的燈才認得路。所以，它不能翻。」

plot o12c
  cast axing@left master@right!
  prop frame
  > 我點點頭，手裡的篾彎得更小心了。師傅端起茶碗，看著窗外的河，不知在想什麼。

plot o13
  prop frame
  > 沈師傅：「閣樓上有一盞舊燈，你去取下來。蓮瓣的彎法，照著它學，錯不了。」

plot o13b
  > 阿杏：「師傅，那盞舊燈，是誰紮的？」

plot o14
  bg attic
  sound sounds/footsteps.ogg
  cast axing@left
  prop oldlamp
  > 閣樓裡積了厚厚的灰，陽光從瓦縫裡斜斜地照進來。角落裡，有一盞燒焦了半邊的蓮花燈。

plot o14b
  prop oldlamp
  > 我踮起腳，從木架上把它抱下來。燈骨輕得出奇，紙早就黃了，像是輕輕一碰就會散開。

plot o15
  cast axing_surprised@left
  prop oldlamp
  > 我把舊燈翻過來。燈座底下，刻著兩個小字——「陸遠」。這個名字，我從沒聽師傅提過。

plot o16
  bg workshop
  cast axing@left master_sad@right!
  prop oldlamp
  > 我捧著那盞舊燈下樓。師傅看了一眼，手裡的茶碗停在半空，很久都沒有放下。

plot o17
  prop oldlamp
  > 沈師傅：「那是他的燈。……也罷，你既然看見了，就聽我說說吧。」
  jump flashback

plot o18
  bg workshop
  music music/workshop.ogg
  cast axing_sad@left master_sad@right!
  prop oldlamp
  > 沈師傅：「好了，不提了。蓮瓣照著它彎，別彎得太急，慢慢來。」

plot o19
  cast axing@left master@right!
  prop frame
  > 燈骨終於紮好了。我歡歡喜喜地去搬紙箱，一掀開蓋子，心就涼了半截。

plot o19b
  cast axing_surprised@left master@right!
  prop paper
  > 昨夜下雨，屋頂漏水。糊燈面用的桐油紙，整疊都泡爛了，手指一碰就碎。

plot o19c
  cast axing_sad@left master@right!
  prop paper
  > 我捧著一手碎紙，不知該怎麼辦。離子時，只剩下大半天了。

plot o20
  cast axing@left master@right!
  > 沈師傅：「天黑之前，得再找一疊好紙來。鎮上誰家還有，你去問問吧。燈骨我再理一理。」
  jump ch2

  # the master tells it: one voice from the first line to the last
  sub flashback 舊事
    plot f01
      bg -
      music -
      > 沈師傅：「十年前，燈坊裡只有我和一個徒弟。他叫陸遠，手最巧，心也最急。」

    plot f02
      music -
      > 沈師傅：「他說，要紮一盞全鎮最大的引河燈，讓下游十個鎮子都看得見。我由著他紮了。」

    plot f03
      bg memory
      music -
      cast luyuan_past@center
      > 沈師傅：「那年的燈，比誰的都大。可一入水，一陣風，就翻了。全鎮的河燈都沒了方向。」

plot f03b
  music -
  > 沈師傅：「燈翻的時候，他跳下水去撈。撈上來的，只剩半邊燒焦的燈骨。」

    plot f04
      music -
      > 沈師傅：「我當著全鎮的人罵了他，罵得很兇。第二天一早，他背起包袱就走了。」

    plot f05
      music -
      > 沈師傅：「這一走，就是十年。……我常想，那天要是少罵一句就好了。」
      jump o18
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
  > 街上早掛滿了燈。兔子燈、魚燈、走馬燈，一盞挨著一盞，從街口一路亮到橋頭。

plot m01b
  prop lantern
  > 路過糖人攤子，小滿的妹妹舉著一隻糖兔子朝我跑過來。我只好摸摸她的頭，繼續往前跑。

plot m02
  prop lantern
  > 賣糖人的、賣河燈的、賣桂花糕的，吆喝聲一聲高過一聲。往年這時候，我總要在街上逛上半天。

plot m02b
  cast axing_sad@left
  prop lantern
  > 可今天，我只能低著頭趕路。要是天黑前找不到紙，今夜的引河燈就糊不成了。

plot m02c
  cast axing@left
  prop lantern
  > 橋頭的老婆婆在賣河燈，一盞一文錢。她認得我，朝我揮揮手：「阿杏，今年的大燈，看你的啦！」

plot m03
  cast axing_surprised@left xiaoman@right!
  prop lantern
  > 小滿：「阿杏！跑這麼急，後面有狗在追你呀？」

plot m04
  cast axing@left xiaoman@right!
  prop lantern
  > 阿杏：「小滿，別鬧。燈面的紙泡爛了，天黑前我得找到新的桐油紙。」

plot m05
  prop lantern
  > 小滿：「桐油紙啊……我知道三個地方可能有。你看，我畫給你！」

plot m05b
  cast axing@left xiaoman@right!
  > 小滿撿起一根樹枝，在泥地上畫了起來。茶館、渡口、河神廟，他一邊畫，一邊唸。

plot m06
  bg townmap
  cast -
  > 去哪裡找紙？

  mapoption go_tea 茶館 map/teahouse.png 300 130 200 180
    plot t01
      bg teahouse
      cast axing@left liu@right!
      > 柳姨：「喲，是阿杏。跑得一頭汗，先坐下喝口茶。什麼事這麼急？」

    plot t02
      > 阿杏：「柳姨，您這兒有桐油紙嗎？糊燈面的紙全壞了，今夜就要放燈。」

    plot t03
      add bond 1
      prop paper
      > 柳姨：「有是有，去年糊窗剩下的一疊。拿去吧，跟你師傅說，不收錢。」

    plot t04
      > 柳姨：「對了，今早有個外鄉人來喝茶，眉眼像極了一個人……唉，大概是我看錯了。」

    plot t05
      cast axing_surprised@left liu@right!
      > 阿杏：「像誰？」

    plot t06
      cast axing@left liu@right!
      > 柳姨：「像你師傅從前那個徒弟，陸遠。他走的時候，你還在河邊玩泥巴呢。」
  end

  mapoption go_ferry 渡口 map/ferry.png 640 300 200 180
    plot r01
      bg ferry
      sound sounds/water.ogg
      cast axing@left xiaoman@right!
      > 小滿：「我爹的船棚裡，有一疊包貨用的油紙，防水的！就是門不大好開。」

    plot r02
      add courage 1
      sound sounds/door.ogg
      > 船棚的門被雨水泡脹了，怎麼也推不開。我捲起袖子，乾脆從窗口鑽了進去。

    plot r03
      prop paper_held
      > 油紙壓在纜繩底下，還是乾的。我抱著它爬出來，從頭到腳都是泥。

    plot r04
      cast axing_smile@left xiaoman@right!
      > 小滿：「哈哈，你像隻泥猴！……咦，那邊船頭坐著的是誰？」

    plot r05
      cast axing@left
      > 一個背著包袱的外鄉人，望著河水發呆。他看了我懷裡的油紙一眼，像是想說什麼，又轉過頭去。
  end

  mapoption go_temple 河神廟 map/temple.png 600 40 200 180
    plot w01
      bg temple
      sound sounds/bell.ogg
      cast axing@left
      > 河神廟的鐘剛敲過。廟祝說，供桌下還收著幾疊祭燈用的紙，讓我自己去拿。

    plot w01b
      prop paper
      > 我從供桌底下抱出一疊紙。紙有些舊了，可桐油刷得勻，一點也沒受潮。

    plot w02
      add bond 1
      > 我在供桌前替師傅上了一炷香，求河神保佑，今夜風平浪靜。

    plot w03
      > 回頭時，看見一個外鄉人也在上香。他把香插在神像最靠水的那一邊，拜了很久。

    plot w04
      > 那是燈坊的人才懂的規矩。師傅說過，那一邊，是替沉了的燈祈福的。
  end

plot m07
  bg street_dusk
  music music/river.ogg
  cast axing@left
  prop paper_held
  > 紙總算找到了。往回走時，天色暗了下來，河面起了薄霧，街上的燈一盞盞亮了。

plot m07b
  prop paper_held
  > 我把紙緊緊抱在懷裡，生怕被霧打濕。石板路上的燈影晃來晃去，像一條會走的河。

plot m08
  cast axing@left luyuan@right!<offright/1800
  > 外鄉人：「姑娘，請留步。你抱著的，是糊燈用的桐油紙吧？」

plot m09
  > 外鄉人：「你是沈記燈坊的人？沈師傅……他身子可好？」

plot m10
  cast axing_surprised@left luyuan@right!
  > 阿杏：「我是他的徒弟阿杏。你……你是陸遠師兄？」

plot m10b
  > 他怔了一下，苦笑著點點頭。霧裡，他的臉看起來比他的年紀老了許多。

plot m11
  cast axing@left luyuan_sad@right!
  > 陸遠：「師兄？……他還肯讓人這麼叫我嗎？」

  option ly_invite 請他回燈坊
    plot i01
      add bond 2
      > 阿杏：「師傅的手抖了，一個人紮不動燈了。師兄，你跟我回去，幫幫他吧。」

    plot i02
      > 陸遠：「……我回去，他未必肯見我。十年了，我連一封信都沒寫過。」

    plot i03
      cast axing@left luyuan@right!
      > 阿杏：「那盞舊燈，師傅在閣樓上收了十年。他要是不想見你，早就扔了。」

    plot i04
      > 陸遠：「……好。我送你到燈坊門口。進不進去，讓他決定。」
  end

  option ly_ask 問他為何離開
    plot k01
      add bond 1
      > 阿杏：「師兄，十年前，你為什麼一聲不響就走了？師傅他……一直記著。」

    plot k02
      > 陸遠：「燈翻了，是我的錯，師傅罵得對。可我那時年輕，受不住，只想走得越遠越好。」

    plot k03
      > 陸遠：「這些年我走過很多地方，看過很多燈。每到七月十五，都想回來，又不敢。」
  end

  option ly_leave 轉身就走
    plot l01
      add courage 1
      cast axing_sad@left luyuan_sad@right!
      > 「師傅這十年是怎麼過的，你知道嗎？」我抱緊了紙，頭也不回地走了。

    plot l02
      cast axing@left
      > 陸遠沒有追上來。只是遠遠地，有個影子一直跟在霧裡。
  end

plot m12
  bg street_dusk
  cast axing@left
  > 霧越來越濃。遠處的石橋上，已經有人點起了第一盞燈。我抱著紙，一路跑回燈坊。
  jump ch3
end

# ---------------------------------------------------------------------------
chapter ch3 第三章　子時

plot n00
  bg workshop_night
  music music/workshop.ogg
  cast axing@left master@right!
  > 回到燈坊，燭火已經點起來了。我和師傅一張一張糊紙，刷了三遍桐油，誰也沒顧上說話。

  # the lamp is shown as the reader made it
  if eight >= 1 lamp_eight
    plot n01e
      prop lotus8
      > 最後一張紙糊上。八片蓮瓣層層張開，燭光從紙裡透出來，像一朵真的蓮花在夜裡開了。

    plot n02e
      cast axing_smile@left master_smile@right!
      prop lotus8
      > 沈師傅：「八瓣，一瓣都沒紮歪。好燈，比我當年紮的，還要好。」
      jump n03
  end

plot n01
  prop lotus
  > 最後一張紙糊上。六片蓮瓣穩穩張開，燭光從紙裡透出來，暖暖的，像一碗熱茶。

plot n02
  cast axing_smile@left master_smile@right!
  prop lotus
  > 沈師傅：「六瓣，吃水穩，樣子也正。好燈，比我當年紮的，還要好。」

plot n03
  cast axing@left master@right!
  > 沈師傅：「走吧，子時快到了。把燈送到石橋去。」

  if bond >= 3 lu_returns
    plot lw1
      add lu_back 1
      sound sounds/door.ogg
      cast axing_surprised@left luyuan@right!<offright/1600
      > 門外忽然有人敲門。推門進來的，是陸遠。他站在門檻邊，一步也沒有往裡邁。

    plot lw2
      cast axing@left luyuan_sad@right!
      > 陸遠：「我在門口站了很久。……師傅，我能幫著抬燈嗎？」

    plot lw3
      cast master@left luyuan@right!
      > 沈師傅：「……抬穩些。別像當年，毛毛躁躁的。」

    plot lw4
      cast axing@left master_sad@right!
      > 師傅說得很兇，可我看見，他轉過身去，悄悄擦了一下眼角。
  end

plot n04
  bg bridge_night
  music music/river.ogg
  sound sounds/water.ogg
  cast axing@left
  prop riverflow>960,0/9000
  > 石橋上下擠滿了人。每個人手裡，都捧著一盞小小的河燈，等著子時的鐘聲。

plot n04a
  prop riverflow>960,0/9000
  > 人群裡有人認出了師傅，紛紛讓開一條路。「沈記的燈來了！」不知是誰喊了一聲。

plot n04b
  prop riverflow>960,0/9000
  > 河燈上寫著名字。有人寫給爹娘，有人寫給走遠了的朋友，也有人什麼都沒寫，只是捧著。

plot n04c
  cast axing@left
  > 小時候，我也在這裡放過燈。那時我不知道該寫誰的名字，就把燈放走了，什麼也沒寫。

plot n04d
  > 橋頭賣燈的老婆婆也擠在人群裡，手裡捧著一盞河燈，遠遠地朝我點了點頭。

plot n05
  sound sounds/firework.ogg
  prop skyfly>0,-560/8000
  > 對岸放起了煙火，一朵一朵開在霧裡。煙火底下，有人放起了天燈，慢慢升進夜空。

plot n05b
  cast axing@left
  > 煙火的光照在水面上，一閃一閃。我低頭看懷裡的燈，手心全是汗。

plot n06
  cast axing@left liu@right!
  > 柳姨：「阿杏！燈紮好了？快，子時的鐘就要響了。」

plot n06b
  > 柳姨往我手裡塞了一塊桂花糕：「先吃一口，放燈要有力氣。你師傅當年，也是吃了我的糕才下水的。」

plot n07
  cast axing@left xiaoman@right!
  > 小滿：「我把船撐到橋下了！燈擺在船頭，送到河心最穩。」

  # the master and 陸遠 meet at the bridge when he did not come to the workshop
  if lu_back < 1 lu_at_bridge
    plot q01
      cast master_surprised@left luyuan@right!<offright/1800
      > 霧裡走出一個人，在石階下站住了。師傅看見他，愣了很久，手裡的燈籠晃了一下。

    plot q02
      cast master@left luyuan_sad@right!
      > 陸遠：「師傅。……我回來看燈。看一眼，就走。」

    plot q03
      cast master_sad@left luyuan@right!
      > 沈師傅：「十年了，你還知道回來。……站過來些，霧大，看不清你。」
  end

plot n08
  cast axing@left master@right!
  > 我捧著引河燈走下石階。水很涼，霧很重，師傅和陸遠都站在我身後。該由誰來放燈？

  option put_self 我自己放
    plot s01
      add courage 2
      cast axing@left
      > 這是我紮的燈。我蹲下身，把燈捧到水面上，想親手把它送進河裡。
  end

  option put_master 請師傅同放
    plot s02
      add bond 1
      cast axing@left master@right!
      > 我回頭把師傅扶下石階。「師傅，我們一起放。」

    plot s03
      cast axing_smile@left master_smile@right!
      > 「……好，好。一起放。」師傅的手還在抖，可捧著燈的時候，一點也不抖了。
  end

  option put_lu 交給陸遠
    plot s04
      cast axing@left luyuan_surprised@right!
      > 我回過頭，把燈遞給站在師傅身旁的陸遠。他愣住了，好久都沒有伸手。

    plot s05
      cast axing@left luyuan_sad@right!
      > 陸遠：「你……把燈交給我？十年前，我可是把燈放翻了的人。」

    plot s06
      cast axing@left luyuan@right!
      > 阿杏：「就是因為這樣，才該由你再放一次。師傅也是這麼想的。」
  end

plot n09
  bg bridge_night
  sound sounds/bell.ogg
  cast axing@left
  > 子時的鐘聲響了。引河燈輕輕落在水面上，燈火一晃一晃，慢慢離了岸。

plot n09b
  > 全鎮的河燈跟在它後面，一盞一盞下了水。我屏住氣，看著那一點光，一寸一寸地往河心去。

plot n10
  bg river_wind
  sound sounds/wind.ogg
  cast -
  > 就在這時，河上忽然起了一陣大風，吹得滿河的燈都斜了。

  if bond >= 4 wind_friends
    plot ea1
      bg bridge_night
      cast axing_surprised@left liu@right!
      > 橋上的人一個接一個走下石階，用身子圍成一道牆，替燈擋住了風。

    plot ea2
      cast axing@left liu@right!
      > 柳姨：「燈坊的燈，就是全鎮的燈！大夥兒，擋住！」

    plot ea3
      cast master_smile@left luyuan@right!
      > 沈師傅：「陸遠，你看。這一回，燈沒有翻。」

    plot ea4
      cast master_smile@left luyuan_smile@right!
      > 陸遠：「是啊，師傅。……我回來了。」

    plot ea5
      cast axing_smile@left
      > 風停了。引河燈穩穩漂向河心，千百盞河燈跟著它，亮成了一條河。

plot ea6
  cast axing_smile@left master_smile@right!
  > 師傅站在我身邊，很久都沒有說話。後來他拍拍我的肩：「明年，還是你紮。」

    plot end_lights as ending 1
      bg end_lights
      music music/ending.ogg
      cast -
      > 結局一　萬燈歸河
      jump menu
  end

  if courage >= 5 wind_alone
    plot eb1
      cast axing_surprised@left
      > 來不及喊人了。我踢掉鞋子，跳進齊腰深的水裡，用手護住燈。

    plot eb2
      cast axing@left
      > 浪打在臉上，冷得發疼。可燈還亮著，被我一點一點推向河心，推到風吹不到的地方。

    plot eb3
      > 等我回過頭，岸上的人都望著河心的燈，沒有人看見我。只有師傅站在石階上，一直看著我。

plot eb3b
  cast axing@left
  > 我爬上石階，渾身濕透，冷得直打哆嗦。師傅把他的外衣披在我身上，什麼也沒問。

    plot eb4
      cast axing_smile@left
      > 這樣也好。燈亮著，就好。

    plot end_alone as ending 2
      bg end_alone
      music music/ending.ogg
      cast -
      > 結局二　一燈獨明
      jump menu
  end

  if courage <= 2 wind_sink
    plot ec1
      cast axing_sad@left
      > 我愣在石階上，腳像生了根。蓮花燈被風掀起一角，慢慢斜了下去。

    plot ec2
      > 燈滅了。河面黑了一片，大家手裡的河燈，都不知該往哪裡放。

plot ec2b
  > 我咬著嘴唇，眼淚掉進河裡。三天三夜紮的燈，就這樣沉了。

    plot ec3
      bg bridge_night
      cast master_sad@left luyuan_sad@right!
      > 沈師傅：「……不怪誰。燈會滅，人會怕。十年前是這樣，今年也是這樣。」

    plot ec4
      cast master@left luyuan@right!
      > 陸遠：「師傅，明年的燈，讓我留下來幫著紮。這一回，我不走了。」

    plot ec5
      cast axing_sad@left master_smile@right!
      > 沈師傅：「好。明年，我們三個，再紮一盞。」

    plot end_next_year as ending 3
      bg end_next_year
      music music/ending.ogg
      cast -
      > 結局三　明年的燈
      jump menu
  end

  if bond < 3 wind_follow
    plot ef1
      cast axing_surprised@left
      > 風把燈推離了岸邊，越漂越遠。我跳上小滿留在橋下的空船，抓起竹篙追了出去。

    plot ef2
      bg river_fog
      cast -
      > 岸上的喊聲聽不見了。四周只剩下霧，還有前面那一點燈光。

plot ef2b
  > 竹篙一下一下點進水裡。霧裡偶爾漂過幾盞別人的河燈，像在跟我打招呼，又像在跟我告別。

    plot ef3
      > 我不知道燈要漂到哪裡。可我想看看，它是不是真能找到想念的人。

    plot end_follow as ending 6
      bg end_follow
      music music/ending.ogg
      > 結局六　隨燈而去
      jump menu
  end

plot n11
  bg bridge_night
  cast axing@left
  > 燈晃了幾晃，總算穩住了。大家鬆了一口氣，紛紛把手裡的河燈放進水裡。

plot n11b
  > 千百盞河燈順著水漂下去，一盞跟著一盞。我站在石階上，看了很久很久。

plot n12
  cast axing@left luyuan@right!
  > 陸遠：「阿杏，我明天一早就走。下游還有很多鎮子，很多燈。」

plot n13
  > 陸遠：「你的手很巧。要不要跟我一起去，看看外面的燈？」

  option go_far 跟師兄遠行
    plot g01
      cast axing_sad@left luyuan@right!
      > 我望向燈坊的方向。師傅說過，燈要走得遠，才照得見更多的人。

plot g01b
  cast axing@left master_sad@right!
  > 沈師傅：「去吧。燈坊有我。看夠了外面的燈，記得回來，紮一盞給我看。」

    plot g02
      bg ferry_dawn
      music music/ending.ogg
      cast master_sad@right!
      > 天亮時，我背著包袱上了船。師傅站在渡口，一直沒有揮手，也一直沒有走。

    plot end_journey as ending 4
      bg end_journey
      music inherit
      cast -
      > 結局四　遠行
      jump menu
  end

  option stay 留在燈坊
    plot h01
      > 阿杏：「謝謝師兄。可師傅的手抖了，燈坊不能沒有人。」

    plot h02
      cast axing@left luyuan_smile@right!
      > 陸遠：「……你比我當年懂事。那就替我，好好守著這盞燈。」

plot h02b
  cast axing@left luyuan@right!
  > 第二天一早，陸遠還是走了。臨走前，他在燈坊門口站了很久，對著師傅深深地鞠了一躬。

    plot h03
      bg workshop
      music music/ending.ogg
      cast axing@left master_smile@right!
      prop frame
      > 從那年起，每一年的引河燈，都由我來紮。師傅就坐在竹椅上看，看我一瓣一瓣地彎。

    plot h04
      bg river_dawn
      cast -
      > 燈河節過去了。天亮時，河面上還漂著幾盞沒滅的燈。明年七月十五，再見。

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
  bg -
  music inherit
  cast -
  > 燈河節過去了。
end
