# SYNTAX TEST "source.story" "declarations, includes and comments"
idspace my-story
# <------- keyword.other.idspace.story
#       ^^^^^^^^ entity.name.namespace.idspace.story
include people.story
# <------- keyword.control.import.story
#       ^^^^^^^^^^^^ string.unquoted.path.story
var courage 勇氣 1
# <--- storage.type.var.story
#   ^^^^^^^ variable.other.story-variable.story
#           ^^ string.unquoted.name.story
#              ^ constant.numeric.integer.story
char axing characters/axing.png 220 495
# <---- storage.type.char.story
#    ^^^^^ entity.name.type.character.story
#          ^^^^^^^^^^^^^^^^^^^^ string.unquoted.path.story
#                               ^^^^^^^ constant.numeric.integer.story
slot left 90 70
#    ^^^^ variable.other.constant.slot.story
propdef lotus props/lotus_lantern.png 350 180 260 220
#       ^^^^^ entity.name.type.prop.story
#             ^^^^^^^^^^^^^^^^^^^^^^^ string.unquoted.path.story
  # an indented comment
# ^^^^^^^^^^^^^^^^^^^^^ comment.line.number-sign.story
