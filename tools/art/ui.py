"""Button icons, button and panel backgrounds (9-slice) and the app icon."""

import json
import math
import os
import shutil

import cairo

import artlib

from artlib import (context, ellipse, hexrgb, linear, paint_surface, round_rect, save, shadow_from,
                    surface)

INK = hexrgb("#2d5f78")       # icon strokes: a deep sea blue that reads on the cream buttons
ACCENT = hexrgb("#ff8a73")    # the pet's shell coral
WATER = hexrgb("#5cc7dc")
CREAM = hexrgb("#fffaf0")
ICON = 128
LW = 9                        # stroke width of the icon glyphs

# 9-slice borders in px (left, top, right, bottom) of the stretchable backgrounds
SLICES = {
    "button_bg.png": (48, 60, 48, 67),  # top and bottom meet at the straight middle row
    "panel.png": (64, 64, 64, 72),
}


def _stroke(ctx, w=LW, col=INK):
    ctx.set_source_rgba(*col)
    ctx.set_line_width(w)
    ctx.stroke()


def _fill(ctx, col=INK):
    ctx.set_source_rgba(*col)
    ctx.fill()


def _drop(ctx, x, y, s):
    """A water drop of height 2s with its point up, centred at (x, y)."""
    ctx.new_path()
    ctx.move_to(x, y - s)
    ctx.curve_to(x + s * 0.2, y - s * 0.55, x + s * 0.75, y - s * 0.05, x + s * 0.75, y + s * 0.35)
    ctx.arc(x, y + s * 0.35, s * 0.75, 0, math.pi)
    ctx.curve_to(x - s * 0.75, y - s * 0.05, x - s * 0.2, y - s * 0.55, x, y - s)
    ctx.close_path()


def _speaker(ctx):
    ctx.new_path()
    ctx.move_to(22, 50)
    ctx.line_to(40, 50)
    ctx.line_to(62, 30)
    ctx.line_to(62, 98)
    ctx.line_to(40, 78)
    ctx.line_to(22, 78)
    ctx.close_path()
    ctx.set_source_rgba(*INK)
    ctx.fill_preserve()
    ctx.set_line_width(6)
    ctx.stroke()


def icon_feed(ctx):
    # a can of pellets tipping out three pellets
    ctx.save()
    ctx.translate(58, 58)
    ctx.rotate(-0.6)
    round_rect(ctx, -24, -34, 48, 62, 10)
    _fill(ctx, INK)
    round_rect(ctx, -28, -42, 56, 14, 6)
    _fill(ctx, INK)
    round_rect(ctx, -14, -16, 28, 24, 6)
    _fill(ctx, CREAM)
    ctx.restore()
    for x, y, r in ((88, 84, 9), (102, 104, 8), (78, 108, 7)):
        ellipse(ctx, x, y, r, r)
        ctx.set_source_rgba(*ACCENT)
        ctx.fill_preserve()
        _stroke(ctx, 4)


def icon_water(ctx):
    # a drop with a circular arrow round it: fresh water
    _drop(ctx, 64, 58, 30)
    ctx.set_source_rgba(*WATER)
    ctx.fill_preserve()
    _stroke(ctx, 7)
    ellipse(ctx, 54, 68, 6, 9, -0.3)
    _fill(ctx, CREAM)
    ctx.new_path()
    ctx.arc(64, 66, 50, math.radians(200), math.radians(330))
    _stroke(ctx, 7)
    ctx.new_path()
    ctx.arc(64, 66, 50, math.radians(20), math.radians(150))
    _stroke(ctx, 7)
    for a, d in ((330, 1), (150, 1)):
        r = math.radians(a)
        x, y = 64 + 50 * math.cos(r), 66 + 50 * math.sin(r)
        t = r + math.pi / 2
        ctx.new_path()
        ctx.move_to(x + 13 * math.cos(t), y + 13 * math.sin(t))
        ctx.line_to(x - 9 * math.cos(t - 1.2), y - 9 * math.sin(t - 1.2))
        ctx.line_to(x - 9 * math.cos(t + 1.2), y - 9 * math.sin(t + 1.2))
        ctx.close_path()
        _fill(ctx)


def icon_menu(ctx):
    for y in (36, 64, 92):
        ctx.new_path()
        ctx.move_to(28, y)
        ctx.line_to(100, y)
        _stroke(ctx, 13)


def icon_camera(ctx):
    round_rect(ctx, 16, 38, 96, 66, 14)
    _fill(ctx)
    round_rect(ctx, 42, 26, 40, 20, 6)
    _fill(ctx)
    ellipse(ctx, 64, 71, 23, 23)
    _fill(ctx, CREAM)
    ellipse(ctx, 64, 71, 14, 14)
    ctx.set_source_rgba(*WATER)
    ctx.fill()
    ellipse(ctx, 59, 66, 4, 4)
    _fill(ctx, CREAM)
    ellipse(ctx, 97, 51, 5, 5)
    _fill(ctx, ACCENT)


def icon_sound_on(ctx):
    _speaker(ctx)
    for r in (20, 36):
        ctx.new_path()
        ctx.arc(66, 64, r, -0.8, 0.8)
        _stroke(ctx, 8)


def icon_sound_off(ctx):
    _speaker(ctx)
    for a, b in (((78, 48), (106, 80)), ((106, 48), (78, 80))):
        ctx.new_path()
        ctx.move_to(*a)
        ctx.line_to(*b)
        _stroke(ctx, 9, ACCENT)


def icon_music(ctx):
    ctx.new_path()
    ctx.move_to(52, 90)
    ctx.line_to(52, 30)
    ctx.line_to(100, 20)
    ctx.line_to(100, 80)
    _stroke(ctx, 8)
    ctx.new_path()
    ctx.move_to(52, 30)
    ctx.line_to(100, 20)
    ctx.line_to(100, 36)
    ctx.line_to(52, 46)
    ctx.close_path()
    _fill(ctx)
    ellipse(ctx, 40, 92, 15, 12, -0.35)
    _fill(ctx)
    ellipse(ctx, 88, 82, 15, 12, -0.35)
    _fill(ctx)


def icon_language(ctx):
    # a globe
    ellipse(ctx, 64, 64, 44, 44)
    _stroke(ctx, 8)
    ellipse(ctx, 64, 64, 20, 44)
    _stroke(ctx, 6)
    for y, half in ((64, 44), (42, 38), (86, 38)):
        ctx.new_path()
        ctx.move_to(64 - half, y)
        ctx.line_to(64 + half, y)
        _stroke(ctx, 6)


def icon_name(ctx):
    # a pencil over a name tag line
    ctx.save()
    ctx.translate(64, 58)
    ctx.rotate(-math.pi / 4)
    round_rect(ctx, -42, -12, 70, 24, 5)
    _fill(ctx)
    round_rect(ctx, 22, -12, 18, 24, 5)
    _fill(ctx, ACCENT)
    ctx.new_path()
    ctx.move_to(-42, -12)
    ctx.line_to(-62, 0)
    ctx.line_to(-42, 12)
    ctx.close_path()
    _fill(ctx, hexrgb("#f3d9b5"))
    ctx.new_path()
    ctx.move_to(-54, -5)
    ctx.line_to(-62, 0)
    ctx.line_to(-54, 5)
    ctx.close_path()
    _fill(ctx)
    ctx.restore()
    ctx.new_path()
    ctx.move_to(22, 108)
    ctx.line_to(106, 108)
    _stroke(ctx, 8)


def icon_watch(ctx):
    # an eye
    ctx.new_path()
    ctx.move_to(12, 64)
    ctx.curve_to(36, 28, 92, 28, 116, 64)
    ctx.curve_to(92, 100, 36, 100, 12, 64)
    ctx.close_path()
    ctx.set_source_rgba(*CREAM)
    ctx.fill_preserve()
    _stroke(ctx, 8)
    ellipse(ctx, 64, 64, 20, 20)
    _fill(ctx)
    ellipse(ctx, 57, 57, 6, 6)
    _fill(ctx, CREAM)


def icon_share(ctx):
    pts = [(92, 30), (36, 64), (92, 98)]
    ctx.new_path()
    ctx.move_to(*pts[0])
    ctx.line_to(*pts[1])
    ctx.line_to(*pts[2])
    _stroke(ctx, 8)
    for x, y in pts:
        ellipse(ctx, x, y, 16, 16)
        _fill(ctx)


def icon_close(ctx):
    for a, b in (((32, 32), (96, 96)), ((96, 32), (32, 96))):
        ctx.new_path()
        ctx.move_to(*a)
        ctx.line_to(*b)
        _stroke(ctx, 15)


def icon_pool_up(ctx):
    # a bigger pool: waves under an up arrow
    for y in (88, 108):
        ctx.new_path()
        ctx.move_to(14, y)
        for k in range(4):
            x = 14 + k * 25
            ctx.curve_to(x + 6, y - 10, x + 19, y - 10, x + 25, y)
        _stroke(ctx, 7, hexrgb("#3aa3c9"))
    ctx.new_path()
    ctx.move_to(64, 14)
    ctx.line_to(96, 48)
    ctx.line_to(76, 48)
    ctx.line_to(76, 74)
    ctx.line_to(52, 74)
    ctx.line_to(52, 48)
    ctx.line_to(32, 48)
    ctx.close_path()
    ctx.set_source_rgba(*ACCENT)
    ctx.fill_preserve()
    ctx.set_line_width(6)
    ctx.set_source_rgba(*INK)
    ctx.stroke()


ICONS = {
    "feed": icon_feed, "water": icon_water, "menu": icon_menu, "camera": icon_camera,
    "sound_on": icon_sound_on, "sound_off": icon_sound_off, "music": icon_music,
    "language": icon_language, "name": icon_name, "watch": icon_watch, "share": icon_share,
    "close": icon_close, "pool_up": icon_pool_up,
}


def build_icons(ui_dir):
    for name, fn in ICONS.items():
        # the icon, and a copy at twice its size (the same shapes, scaled) for a zoomed window
        for k, suffix in ((1, ""), (2, "@2x")):
            s = surface(ICON * k, ICON * k)
            ctx = context(s)
            ctx.scale(k, k)
            fn(ctx)
            save(s, os.path.join(ui_dir, f"icon_{name}{suffix}.png"))


def _soft_box(w, h, r, fill_stops, rim, shadow=True, pad=0):
    """A rounded box with a darker bottom lip, a rim line and a soft drop shadow."""
    s = surface(w, h)
    ctx = context(s)
    shape = surface(w, h)
    sctx = context(shape)
    round_rect(sctx, pad, pad + 4, w - 2 * pad, h - 2 * pad - 4, r)
    sctx.set_source_rgba(0, 0, 0, 1)
    sctx.fill()
    if shadow:
        paint_surface(ctx, shadow_from(shape, 6, color=(0.05, 0.25, 0.35), opacity=0.35), 0, 3)
    round_rect(ctx, pad, pad + 6, w - 2 * pad, h - 2 * pad - 6, r)
    ctx.set_source_rgba(*rim)
    ctx.fill()
    round_rect(ctx, pad, pad, w - 2 * pad, h - 2 * pad - 8, r)
    ctx.set_source(linear(0, pad, 0, h - pad, fill_stops))
    ctx.fill_preserve()
    ctx.set_source_rgba(*rim)
    ctx.set_line_width(4)
    ctx.stroke()
    # gloss along the top
    round_rect(ctx, pad + r * 0.5, pad + 7, w - 2 * pad - r, min(20, (h - 2 * pad) * 0.2), 10)
    ctx.set_source_rgba(1, 1, 1, 0.55)
    ctx.fill()
    return s


def build_backgrounds(ui_dir):
    cream = [(0, hexrgb("#ffffff")), (1, hexrgb("#fff0dc"))]
    save(_soft_box(192, 128, 36, cream, hexrgb("#d9b48f"), pad=10), os.path.join(ui_dir, "button_bg.png"))
    # round icon button: the same look as a circle
    n = 160
    s = surface(n, n)
    ctx = context(s)
    shape = surface(n, n)
    sctx = context(shape)
    ellipse(sctx, n / 2, n / 2 + 2, 68, 68)
    sctx.set_source_rgba(0, 0, 0, 1)
    sctx.fill()
    paint_surface(ctx, shadow_from(shape, 6, color=(0.05, 0.25, 0.35), opacity=0.4), 0, 4)
    ellipse(ctx, n / 2, n / 2 + 5, 68, 68)
    ctx.set_source_rgba(*hexrgb("#d9b48f"))
    ctx.fill()
    ellipse(ctx, n / 2, n / 2 - 1, 68, 68)
    ctx.set_source(linear(0, 10, 0, 150, cream))
    ctx.fill_preserve()
    ctx.set_source_rgba(*hexrgb("#d9b48f"))
    ctx.set_line_width(4)
    ctx.stroke()
    ellipse(ctx, n / 2, 34, 40, 13)
    ctx.set_source_rgba(1, 1, 1, 0.6)
    ctx.fill()
    save(s, os.path.join(ui_dir, "button_round.png"))
    # dialog panel: cream with a wavy water band at the top edge
    w = h = 256
    s = _soft_box(w, h, 52, [(0, hexrgb("#fffdf8")), (1, hexrgb("#fff3e2"))], hexrgb("#9fd8e4"), pad=12)
    save(s, os.path.join(ui_dir, "panel.png"))
    with open(os.path.join(ui_dir, "ui.json"), "w", encoding="utf-8", newline="\n") as f:
        json.dump({"slices": {k: {"left": v[0], "top": v[1], "right": v[2], "bottom": v[3]}
                              for k, v in SLICES.items()},
                   "icons": [f"icon_{n}.png" for n in ICONS]}, f, indent=2)
        f.write("\n")


def build_app_icon(ui_dir):
    import pet
    n = 256
    s = surface(n, n)
    ctx = context(s)
    round_rect(ctx, 0, 0, n, n, 56)
    ctx.set_source(linear(0, 0, 0, n, [(0, hexrgb("#b6eef3")), (1, hexrgb("#46afd0"))]))
    ctx.fill()
    for x, y, r in ((200, 60, 10), (218, 92, 6), (40, 200, 8)):
        ellipse(ctx, x, y, r, r)
        ctx.set_source_rgba(1, 1, 1, 0.6)
        ctx.set_line_width(3)
        ctx.stroke()
    petsurf = pet.render_pose(pet.pose_for_icon())
    ctx.save()
    # the creature (antenna to fins, mouth to tail) spans about x 106..466, y 66..424
    k = 0.6
    ctx.translate(n / 2 - 286 * k, n / 2 - 248 * k)
    ctx.scale(k, k)
    paint_surface(ctx, petsurf)
    ctx.restore()
    save(s, os.path.join(ui_dir, "icon.png"))
    return s


# The sizes desktops look for in the hicolor icon theme.
HICOLOR_SIZES = (16, 24, 32, 48, 64, 128, 256)


def build_desktop_icons(out_dir):
    """The app icon at each hicolor size, as out_dir/NxN/apps/poporun.png, for the desktop entry."""
    big = build_app_icon(os.path.join(out_dir, "_work"))
    for n in HICOLOR_SIZES:
        s = surface(n, n)
        ctx = context(s)
        ctx.scale(n / 256, n / 256)
        ctx.set_source_surface(big, 0, 0)
        ctx.get_source().set_filter(cairo.FILTER_BEST)
        ctx.paint()
        save(s, os.path.join(out_dir, f"{n}x{n}", "apps", "poporun.png"))
    work = os.path.join(out_dir, "_work")
    shutil.rmtree(work, ignore_errors=True)
    artlib.WRITTEN[:] = [p for p in artlib.WRITTEN if not p.startswith(work + os.sep)]


def build(out_dir):
    ui_dir = os.path.join(out_dir, "UI")
    build_icons(ui_dir)
    build_backgrounds(ui_dir)
    build_app_icon(ui_dir)
