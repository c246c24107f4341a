# SYNTAX TEST "source.story" "choices, map buttons and conditions"
  option c1_bind 我來紮燈骨
# ^^^^^^ keyword.control.option.story
#        ^^^^^^^ entity.name.section.option.story
#                ^^^^^ string.unquoted.label.story
  end
# ^^^ keyword.control.end.story
  mapoption go_tea 茶館 map/teahouse.png 300 130 200 180
# ^^^^^^^^^ keyword.control.option.story
#           ^^^^^^ entity.name.section.option.story
#                  ^^ string.unquoted.label.story
#                     ^^^^^^^^^^^^^^^^ string.unquoted.path.story
#                                      ^^^^^^^^^^^^^^^^ constant.numeric.integer.story
  if bond >= 4 wind_friends
# ^^ keyword.control.conditional.story
#    ^^^^ variable.other.story-variable.story
#         ^^ keyword.operator.comparison.story
#            ^ constant.numeric.integer.story
#              ^^^^^^^^^^^^ entity.name.label.condition.story
