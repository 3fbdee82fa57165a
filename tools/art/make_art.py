#!/usr/bin/python3
"""Draws every picture of the game: the pet, the pool, dirt, food, effects, UI and house ads.

    /usr/bin/python3 tools/art/make_art.py [RESOURCES_DIR] [--only pet,pool,dirt,food,effect,ui,ads,desktop]

RESOURCES_DIR defaults to src/Poporun.Game/resources of this repository; the pictures go to
its Sprites/ and Ads/ folders; the desktop entry's icons (desktop) go to tools/install/icons. Needs pycairo and numpy (Debian: python3-cairo python3-numpy);
pngquant shrinks the files when installed (Debian: pngquant). The output is deterministic.
"""

import os
import sys

try:
    import cairo  # noqa: F401
    import numpy  # noqa: F401
except ImportError:
    # A pyenv or venv python usually lacks the Debian packages: hand over to the system one.
    if os.path.exists("/usr/bin/python3") and os.path.realpath(sys.executable) != os.path.realpath("/usr/bin/python3"):
        os.execv("/usr/bin/python3", ["/usr/bin/python3"] + sys.argv)
    raise

# keep the repository free of __pycache__ folders
sys.dont_write_bytecode = True
HERE = os.path.dirname(os.path.abspath(__file__))
sys.path.insert(0, HERE)

import artlib  # noqa: E402

PARTS = ["pet", "pool", "dirt", "food", "effect", "ui", "ads", "desktop"]
# The desktop entry's icons belong to the installer, not to the game's resources.
DESKTOP_ICONS = os.path.normpath(os.path.join(HERE, "..", "install", "icons", "hicolor"))
DEFAULT_OUT = os.path.normpath(os.path.join(HERE, "..", "..", "src", "Poporun.Game", "resources"))


def main(argv):
    args = argv[1:]
    only = PARTS
    if "--only" in args:
        i = args.index("--only")
        if i + 1 >= len(args):
            print(__doc__.strip())
            return 2
        only = args[i + 1].split(",")
        del args[i:i + 2]
    unknown = [p for p in only if p not in PARTS]
    if unknown or len(args) > 1 or (args and args[0].startswith("-")):
        print(__doc__.strip())
        return 2
    res = args[0] if args else DEFAULT_OUT
    sprites = os.path.join(res, "Sprites")
    os.makedirs(sprites, exist_ok=True)
    if "pet" in only:
        import pet
        pet.build(sprites)
    import scenery
    if "pool" in only:
        scenery.build_pool(sprites)
    if "dirt" in only:
        scenery.build_dirt(sprites)
    if "food" in only:
        scenery.build_food(sprites)
    if "effect" in only:
        scenery.build_effects(sprites)
    if "ui" in only:
        import ui
        ui.build(sprites)
    if "ads" in only:
        import ads
        ads.build(os.path.join(res, "Ads"))
    if "desktop" in only:
        import ui
        ui.build_desktop_icons(DESKTOP_ICONS)
    total = sum(os.path.getsize(p) for p in artlib.WRITTEN)
    print(f"wrote {len(artlib.WRITTEN)} pictures, {total / 1e6:.2f} MB")
    return 0


if __name__ == "__main__":
    sys.exit(main(sys.argv))
