# SYNTAX TEST "source.story" "the second edition: commands on one line, conditions, scenes, speakers"
speaker Alice 茶山的老爺爺
# <------- storage.type.speaker.story
#       ^^^^^ entity.name.type.speaker.story
#             ^^^^^^ entity.name.type.speaker.story
plot opening ; bg - ; color #d8e8d0 > 茶山的霧，總在清明前後最濃。
#    ^^^^^^^ entity.name.function.plot.story
#            ^ punctuation.separator.command.story
#              ^^ keyword.other.media.story
#                 ^ constant.language.none.story
#                     ^^^^^ keyword.other.color.story
#                           ^^^^^^^ constant.other.color.story
#                                   ^ punctuation.definition.text.story
#                                     ^^^^^^^^^^^^^^ string.unquoted.text.story
  bg village ; music music/mist.ogg ; cast yun@center > 小芸：爺爺留下的茶譜，到底藏在哪裡？
#    ^^^^^^^ string.unquoted.path.story
#              ^^^^^ keyword.other.media.story
#                    ^^^^^^^^^^^^^^ string.unquoted.path.story
#                                     ^^^^ keyword.other.cast.story
#                                          ^^^ entity.name.type.character.story
#                                              ^^^^^^ variable.other.constant.slot.story
#                                                     ^ punctuation.definition.text.story
#                                                       ^^ entity.name.type.speaker.story
#                                                         ^ punctuation.separator.speaker.story
  add trust 1 ; set clue 0 > 阿伯：他最疼妳。
# ^^^ keyword.other.effect.story
#     ^^^^^ variable.other.story-variable.story
#               ^^^ keyword.other.effect.story
#                   ^^^^ variable.other.story-variable.story
#                        ^ constant.numeric.integer.story
  > Alice: The tea knows.
#   ^^^^^ entity.name.type.speaker.story
#        ^ punctuation.separator.speaker.story
#          ^^^^^^^^^^^^^^ string.unquoted.text.story
plot remember ; call memory ; tag voice yun > 小芸閉上眼睛。
#               ^^^^ keyword.control.call.story
#                    ^^^^^^ entity.name.namespace.scene.story
#                             ^^^ keyword.other.tag.story
#                                 ^^^^^ variable.other.tag-key.story
#                                       ^^^ string.unquoted.tag-value.story
  if not met or visited(hub) >= 3 restless
# ^^ keyword.control.conditional.story
#    ^^^ keyword.operator.logical.story
#        ^^^ variable.other.story-variable.story
#            ^^ keyword.operator.logical.story
#               ^^^^^^^ support.function.visits.story
#                       ^^^ entity.name.function.target.story
#                            ^^ keyword.operator.comparison.story
#                               ^ constant.numeric.integer.story
  if trust > 1 home
#          ^ keyword.operator.comparison.story
#            ^ constant.numeric.integer.story
  end
  option garden 去茶園
    once
#   ^^^^ keyword.control.once.story
    when key >= 1 and seen(garden)
#   ^^^^ keyword.control.conditional.story
#        ^^^ variable.other.story-variable.story
#                     ^^^^ support.function.visits.story
  end
scene memory 回憶
# <----- keyword.control.chapter.story
#     ^^^^^^ entity.name.namespace.chapter.story
end
