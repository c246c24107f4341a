# SYNTAX TEST "source.story" "chapters, plots and their lines"
chapter ch1 第一章　燈坊
# <------- keyword.control.chapter.story
#       ^^^ entity.name.namespace.chapter.story
#           ^^^^^^^ string.unquoted.title.story
plot o01
# <---- keyword.control.plot.story
#    ^^^ entity.name.function.plot.story
  bg workshop   # the morning light
# ^^ keyword.other.media.story
#    ^^^^^^^^ string.unquoted.path.story
#               ^^^^^^^^^^^^^^^^^^^ comment.line.number-sign.story
  music -
#       ^ constant.language.none.story
  cast axing@left master@right!<offright/1600
# ^^^^ keyword.other.cast.story
#      ^^^^^ entity.name.type.character.story
#           ^ keyword.operator.at.story
#            ^^^^ variable.other.constant.slot.story
#                 ^^^^^^ entity.name.type.character.story
#                        ^^^^^ variable.other.constant.slot.story
#                             ^ keyword.operator.mirror.story
#                               ^^^^^^^^ variable.other.constant.slot.story
#                                        ^^^^ constant.numeric.integer.story
  prop frame riverflow>960,0/9000
#      ^^^^^ entity.name.type.prop.story
#            ^^^^^^^^^ entity.name.type.prop.story
#                      ^^^ constant.numeric.integer.story
  color #f2c46d
#       ^^^^^^^ constant.other.color.story
  add courage -1
# ^^^ keyword.other.effect.story
#     ^^^^^^^ variable.other.story-variable.story
#             ^^ constant.numeric.integer.story
  jump ch2
# ^^^^ keyword.control.jump.story
#      ^^^ entity.name.function.target.story
  > 阿杏：天剛亮 # not a comment in a text
# ^ punctuation.definition.text.story
#   ^^ entity.name.type.speaker.story
#     ^ punctuation.separator.speaker.story
#      ^^^^^^^^^^^^^^^^^^^^^^^ string.unquoted.text.story
plot end_lights as ending 1
#               ^^ keyword.other.as.story
#                  ^^^^^^ constant.language.ending.story
#                         ^ constant.numeric.integer.story
plot legacy uuid=8e29d952-7d51-41c6-b1ed-fcb40adc322b
#           ^^^^ keyword.other.uuid.story
#                ^^^^^^^^^^^^^^^^^^^^^^^^^^^^^^^^^^^^ constant.other.uuid.story
end
# <--- keyword.control.end.story
