# declared speakers get a name tab after either colon, at any length up to twelve characters
speaker Alice 茶山的老爺爺
chapter ch1 第一章
  plot a
    bg hall
    tag voice alice
    > Alice: Hello.
    > 茶山的老爺爺：來喝茶。
    > 阿伯：短名字照舊。
    > Bob: 沒有宣告的名字。
    > 村子口的老爺爺：也沒有宣告。
    jump back
  plot back as menu
end
