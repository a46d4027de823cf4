# Writes every sprite sheet of the game into the folder given (content/sprites).
import sys, os
import player, zombie, tiles, backdrop, ui, hazards, enemies, backdrops, endless, dagger, giant, late_backdrops
from art import emit
out = sys.argv[1]
emit(os.path.join(out, 'player.txt'), 'player', player.W, player.H, 5.6, (0.5, 0), player.frames(), comment='''The swordsman. Faces right; the scene flips him with a negative horizontal scale.
Drawn at 5.6 pixels per unit for an object scale of 0.35: 32 pixels stand 2 world units tall.''')
emit(os.path.join(out, 'zombie.txt'), 'zombie', zombie.W, zombie.H, 5.6, (0.5, 0), zombie.frames(), comment='''The graveyard zombie. Faces right; the scene flips it with a negative horizontal scale.
Same scale as the player: 5.6 pixels per unit at an object scale of 0.35.''')
tiles.main(os.path.join(out, 'tiles.txt'))
backdrop.main(os.path.join(out, 'backdrop.txt'))
ui.main(out)
hazards.main(out)
enemies.main(out)
endless.main(out)
backdrops.main(out)
dagger.main(out)
giant.main(out)
late_backdrops.main(out)
