# The throwing dagger of the endless mode, flying right: a steel blade, a gold guard and a
# leather grip, with a pale swoosh behind it on every other frame. 16 pixels = 1 world unit.
from art import *


def dagger(phase):
    c = Canvas(14, 5)
    # the swoosh it leaves, behind the grip
    if phase == 1:
        for x in range(0, 3): c.put(x, 2, '~')
        c.put(1, 1, '~'); c.put(1, 3, '~')
    # grip and pommel
    for x in range(3, 6): c.put(x, 2, 'l')
    c.put(4, 2, 'L')
    c.put(3, 2, 'Y')
    # the guard
    for y in range(1, 4): c.put(6, y, 'y')
    c.put(6, 3, 'Y')
    # the blade: lit edge on top, shade below, a point at the right
    for x in range(7, 12):
        c.put(x, 1, 'w')
        c.put(x, 2, 'g')
    c.put(12, 2, 'w')
    c.put(11, 1, 'g')
    c.outline('k')
    return c.rows()


def main(out):
    import os
    emit(os.path.join(out, 'dagger.txt'), 'dagger', 14, 5, 16, (0.5, 0.5),
         [(f'dagger_{i}', dagger(i)) for i in range(2)],
         comment='The thrown dagger, flying right (the game mirrors it to fly left); the second frame trails a swoosh. 16 pixels = 1 world unit.')


if __name__ == '__main__':
    import sys
    main(sys.argv[1])
