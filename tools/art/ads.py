"""House-ad creatives for three of our other (imaginary) apps.

No words are drawn: the captions come with the ad in the player's language. Each app has a
background, a hero picture and an icon; every format composes the same three.

    mossball   "Moss Pocket"   - grow a round moss ball in a little jar
    bakery     "Cloud Bakery"  - bake fluffy cloud buns in the sky
    lantern    "Star Lantern"  - float lanterns up to light the night
"""

import json
import math
import os
import random

from artlib import (TAU, context, downsample, ellipse, heart, hexrgb, linear, mix, paint_surface, radial,
                    round_rect, save, shadow_from, star, surface)

APPS = [
    {"id": "mossball", "name": "Moss Pocket"},
    {"id": "bakery", "name": "Cloud Bakery"},
    {"id": "lantern", "name": "Star Lantern"},
]

# Laid out at the sizes ad networks use; the big two are saved at half of that, since the
# game's whole picture is 540x960 (an interstitial fills it a texel to a pixel).
FORMATS = {"banner": (640, 100), "interstitial": (1080, 1920), "native": (1200, 628)}
SAVE_SHRINK = {"banner": 1, "interstitial": 2, "native": 2}

WHITE = (1, 1, 1, 1)
INK = hexrgb("#3b3552")


# ------------------------------------------------------------------ backgrounds

def _bg(ctx, app, w, h, rng):
    if app == "mossball":
        ctx.set_source(linear(0, 0, 0, h, [(0, hexrgb("#e9f8d8")), (1, hexrgb("#9fd6a0"))]))
        ctx.paint()
        for _ in range(int(w * h / 9000) + 6):
            x, y, r = rng.uniform(0, w), rng.uniform(0, h), rng.uniform(3, 9) * max(1, h / 400)
            ellipse(ctx, x, y, r, r)
            ctx.set_source_rgba(1, 1, 1, 0.35)
            ctx.fill()
    elif app == "bakery":
        ctx.set_source(linear(0, 0, 0, h, [(0, hexrgb("#ffd9e6")), (0.6, hexrgb("#ffeccf")), (1, hexrgb("#fff7e6"))]))
        ctx.paint()
        for _ in range(int(w * h / 60000) + 3):
            _cloud(ctx, rng.uniform(0, w), rng.uniform(0, h), rng.uniform(0.4, 1.0) * max(40, h / 6),
                   (1, 1, 1, 0.55), None)
    else:
        ctx.set_source(linear(0, 0, 0, h, [(0, hexrgb("#1d2356")), (0.7, hexrgb("#4a3d84")), (1, hexrgb("#8a5fa0"))]))
        ctx.paint()
        for _ in range(int(w * h / 2500) + 10):
            x, y = rng.uniform(0, w), rng.uniform(0, h)
            r = rng.uniform(0.8, 2.6) * max(1, h / 500)
            ellipse(ctx, x, y, r, r)
            ctx.set_source_rgba(1, 0.97, 0.85, rng.uniform(0.4, 1))
            ctx.fill()


def _cloud(ctx, x, y, s, fill, line):
    ctx.new_path()
    for dx, dy, r in ((-0.55, 0.1, 0.45), (0, -0.2, 0.6), (0.55, 0.05, 0.48), (0.2, 0.25, 0.45), (-0.25, 0.28, 0.42)):
        ellipse(ctx, x + dx * s, y + dy * s, r * s, r * s)
    # the outline is stroked first and the fill laid over it, so only the outer edge of
    # the overlapping puffs shows
    if line:
        ctx.set_source_rgba(*line)
        ctx.set_line_width(max(3, s * 0.12))
        ctx.stroke_preserve()
    ctx.set_source_rgba(*fill)
    ctx.fill()


# ------------------------------------------------------------------ heroes

def _face(ctx, x, y, s, happy=False):
    for ex in (-0.32, 0.32):
        if happy:
            ctx.new_path()
            ctx.move_to(x + (ex - 0.12) * s, y)
            ctx.curve_to(x + (ex - 0.06) * s, y - 0.12 * s, x + (ex + 0.06) * s, y - 0.12 * s, x + (ex + 0.12) * s, y)
            ctx.set_source_rgba(*INK)
            ctx.set_line_width(s * 0.06)
            ctx.stroke()
        else:
            ellipse(ctx, x + ex * s, y, 0.09 * s, 0.12 * s)
            ctx.set_source_rgba(*INK)
            ctx.fill()
            ellipse(ctx, x + (ex - 0.03) * s, y - 0.04 * s, 0.035 * s, 0.04 * s)
            ctx.set_source_rgba(*WHITE)
            ctx.fill()
        ellipse(ctx, x + ex * 1.45 * s, y + 0.2 * s, 0.12 * s, 0.07 * s)
        ctx.set_source_rgba(1, 0.5, 0.6, 0.5)
        ctx.fill()
    ctx.new_path()
    ctx.move_to(x - 0.1 * s, y + 0.17 * s)
    ctx.curve_to(x - 0.04 * s, y + 0.26 * s, x + 0.04 * s, y + 0.26 * s, x + 0.1 * s, y + 0.17 * s)
    ctx.set_source_rgba(*INK)
    ctx.set_line_width(s * 0.045)
    ctx.stroke()


def _hero_moss(ctx, x, y, s, rng):
    # a glass jar with a round moss ball and two sprouts
    ctx.save()
    round_rect(ctx, x - 0.95 * s, y - 0.9 * s, 1.9 * s, 1.95 * s, 0.5 * s)
    ctx.set_source_rgba(0.85, 1, 0.95, 0.45)
    ctx.fill_preserve()
    ctx.set_source_rgba(1, 1, 1, 0.9)
    ctx.set_line_width(0.06 * s)
    ctx.stroke()
    round_rect(ctx, x - 0.7 * s, y - 1.12 * s, 1.4 * s, 0.3 * s, 0.1 * s)
    ctx.set_source_rgba(*hexrgb("#b07a4f"))
    ctx.fill()
    ellipse(ctx, x, y + 0.92 * s, 0.8 * s, 0.13 * s)
    ctx.set_source_rgba(*hexrgb("#d9c08a"))
    ctx.fill()
    ellipse(ctx, x, y + 0.25 * s, 0.66 * s, 0.64 * s)
    ctx.set_source(radial(x - 0.2 * s, y, 0.05 * s, 0.75 * s, [(0, hexrgb("#a6e07a")), (1, hexrgb("#3f9a4a"))]))
    ctx.fill()
    for _ in range(60):
        a, r = rng.uniform(0, TAU), rng.uniform(0, 0.6) * s
        ellipse(ctx, x + r * math.cos(a), y + 0.25 * s + r * math.sin(a), 0.05 * s, 0.05 * s)
        ctx.set_source_rgba(*hexrgb("#c8f0a0")[:3], 0.45)
        ctx.fill()
    for dx, ang in ((-0.12, -0.5), (0.14, 0.45)):
        ctx.new_path()
        ctx.move_to(x + dx * s, y - 0.36 * s)
        ctx.curve_to(x + dx * s, y - 0.5 * s, x + dx * s, y - 0.55 * s, x + (dx + 0.3 * math.sin(ang)) * s, y - 0.68 * s)
        ctx.set_source_rgba(*hexrgb("#3f9a4a"))
        ctx.set_line_width(0.05 * s)
        ctx.stroke()
        ellipse(ctx, x + (dx + 0.3 * math.sin(ang)) * s, y - 0.7 * s, 0.14 * s, 0.07 * s, ang)
        ctx.set_source_rgba(*hexrgb("#7ccf5e"))
        ctx.fill()
    _face(ctx, x, y + 0.25 * s, 0.55 * s)
    # glass shine
    round_rect(ctx, x - 0.82 * s, y - 0.7 * s, 0.12 * s, 1.1 * s, 0.06 * s)
    ctx.set_source_rgba(1, 1, 1, 0.55)
    ctx.fill()
    ctx.restore()


def _hero_bakery(ctx, x, y, s, rng):
    # a tray of cloud buns, one with a face, and a rolling pin
    ellipse(ctx, x, y + 0.62 * s, 1.3 * s, 0.3 * s)
    ctx.set_source(linear(0, y + 0.3 * s, 0, y + 0.9 * s, [(0, hexrgb("#f2b27a")), (1, hexrgb("#c9824d"))]))
    ctx.fill()
    for dx, dy, k, face in ((-0.62, 0.22, 0.5, False), (0.62, 0.25, 0.48, False), (0, 0.05, 0.75, True)):
        _cloud(ctx, x + dx * s, y + dy * s, k * s, hexrgb("#fffdf7"), hexrgb("#f0c9a8"))
        ellipse(ctx, x + dx * s - 0.15 * k * s, y + dy * s - 0.3 * k * s, 0.2 * k * s, 0.1 * k * s, -0.3)
        ctx.set_source_rgba(1, 1, 1, 0.9)
        ctx.fill()
        if face:
            _face(ctx, x + dx * s, y + dy * s + 0.05 * s, 0.45 * s, happy=True)
    for k in range(4):
        a = -2.4 + k * 0.5
        heart(ctx, x + 1.15 * s * math.cos(a), y - 0.2 * s + 0.9 * s * math.sin(a), 0.1 * s)
        ctx.set_source_rgba(*hexrgb("#ff8fb0"))
        ctx.fill()


def _lantern(ctx, x, y, s, glow=True):
    if glow:
        ellipse(ctx, x, y, 1.5 * s, 1.5 * s)
        ctx.set_source(radial(x, y, 0, 1.5 * s, [(0, (1, 0.85, 0.5, 0.45)), (1, (1, 0.7, 0.4, 0))]))
        ctx.fill()
    ctx.new_path()
    ctx.move_to(x - 0.42 * s, y - 0.55 * s)
    ctx.curve_to(x - 0.75 * s, y - 0.1 * s, x - 0.6 * s, y + 0.5 * s, x - 0.3 * s, y + 0.62 * s)
    ctx.line_to(x + 0.3 * s, y + 0.62 * s)
    ctx.curve_to(x + 0.6 * s, y + 0.5 * s, x + 0.75 * s, y - 0.1 * s, x + 0.42 * s, y - 0.55 * s)
    ctx.close_path()
    ctx.set_source(radial(x, y + 0.2 * s, 0.05 * s, 0.8 * s, [(0, hexrgb("#fff2b8")), (0.6, hexrgb("#ffb25c")), (1, hexrgb("#f07a4a"))]))
    ctx.fill()
    round_rect(ctx, x - 0.3 * s, y + 0.58 * s, 0.6 * s, 0.12 * s, 0.04 * s)
    ctx.set_source_rgba(*hexrgb("#9b4a3a"))
    ctx.fill()
    round_rect(ctx, x - 0.44 * s, y - 0.64 * s, 0.88 * s, 0.12 * s, 0.04 * s)
    ctx.fill()


def _hero_lantern(ctx, x, y, s, rng):
    for dx, dy, k in ((-0.9, -0.6, 0.35), (0.95, -0.85, 0.28), (0.7, 0.55, 0.22), (-0.75, 0.65, 0.2)):
        _lantern(ctx, x + dx * s, y + dy * s, k * s)
    _lantern(ctx, x, y, 0.75 * s)
    _face(ctx, x, y + 0.05 * s, 0.42 * s, happy=True)
    for dx, dy, k in ((-1.25, 0.1, 0.12), (1.2, 0.05, 0.1), (0.2, -1.0, 0.09)):
        star(ctx, x + dx * s, y + dy * s, k * s, k * s * 0.45)
        ctx.set_source_rgba(*hexrgb("#ffe98a"))
        ctx.fill()


HEROES = {"mossball": _hero_moss, "bakery": _hero_bakery, "lantern": _hero_lantern}
ACCENT = {"mossball": hexrgb("#4caf50"), "bakery": hexrgb("#ff8fb0"), "lantern": hexrgb("#ffb25c")}


def _app_icon(app, n):
    s = surface(n, n)
    ctx = context(s)
    round_rect(ctx, 0, 0, n, n, n * 0.22)
    ctx.save()
    ctx.clip()
    _bg(ctx, app, n, n, random.Random(1))
    HEROES[app](ctx, n / 2, n * 0.52, n * 0.32, random.Random(2))
    ctx.restore()
    return s


def _with_shadow(ctx, surf, x, y, blur=8, opacity=0.3):
    # the shadow needs room round the picture, or its blur is cut off at the picture's edge
    pad = int(blur * 3)
    big = surface(surf.get_width() + 2 * pad, surf.get_height() + 2 * pad)
    paint_surface(context(big), surf, pad, pad)
    paint_surface(ctx, shadow_from(big, blur, opacity=opacity), x - pad, y - pad + blur * 0.5)
    paint_surface(ctx, surf, x, y)


def _play_button(ctx, x, y, w, h, app):
    """A call-to-action pill with a play arrow, no words."""
    shape = surface(int(w + 40), int(h + 40))
    sctx = context(shape)
    round_rect(sctx, 20, 20, w, h, h / 2)
    sctx.set_source_rgba(0, 0, 0, 1)
    sctx.fill()
    paint_surface(ctx, shadow_from(shape, h * 0.12, opacity=0.3), x - 20, y - 20 + h * 0.08)
    round_rect(ctx, x, y, w, h, h / 2)
    col = ACCENT[app]
    ctx.set_source(linear(0, y, 0, y + h, [(0, mix(col, WHITE, 0.35)), (1, col)]))
    ctx.fill()
    round_rect(ctx, x + h * 0.3, y + h * 0.1, w - h * 0.6, h * 0.25, h * 0.12)
    ctx.set_source_rgba(1, 1, 1, 0.35)
    ctx.fill()
    cx, cy, r = x + w / 2, y + h / 2, h * 0.26
    ctx.new_path()
    ctx.move_to(cx - r * 0.7, cy - r)
    ctx.line_to(cx + r, cy)
    ctx.line_to(cx - r * 0.7, cy + r)
    ctx.close_path()
    ctx.set_source_rgba(*WHITE)
    ctx.fill()


# ------------------------------------------------------------------ formats

def _banner(app, w, h, rng):
    s = surface(w, h)
    ctx = context(s)
    _bg(ctx, app, w, h, rng)
    icon = _app_icon(app, 76)
    _with_shadow(ctx, icon, 14, (h - 76) / 2, 4)
    ctx.save()
    ctx.rectangle(110, 0, w - 270, h)
    ctx.clip()
    for k, fx in enumerate((0.3, 0.62)):
        HEROES[app](ctx, 110 + (w - 270) * fx, h * 0.52, h * (0.34 if k else 0.3), rng)
    ctx.restore()
    _play_button(ctx, w - 148, h / 2 - 26, 128, 52, app)
    return s


def _interstitial(app, w, h, rng):
    s = surface(w, h)
    ctx = context(s)
    _bg(ctx, app, w, h, rng)
    # a soft spotlight behind the hero
    ellipse(ctx, w / 2, h * 0.47, w * 0.55, w * 0.55)
    ctx.set_source(radial(w / 2, h * 0.47, 0, w * 0.55, [(0, (1, 1, 1, 0.55)), (1, (1, 1, 1, 0))]))
    ctx.fill()
    HEROES[app](ctx, w / 2, h * 0.48, w * 0.34, rng)
    icon = _app_icon(app, 300)
    _with_shadow(ctx, icon, (w - 300) / 2, h * 0.07, 14)
    _play_button(ctx, w * 0.2, h * 0.8, w * 0.6, 170, app)
    return s


def _native(app, w, h, rng):
    s = surface(w, h)
    ctx = context(s)
    _bg(ctx, app, w, h, rng)
    ellipse(ctx, w * 0.6, h * 0.52, h * 0.55, h * 0.55)
    ctx.set_source(radial(w * 0.6, h * 0.52, 0, h * 0.55, [(0, (1, 1, 1, 0.5)), (1, (1, 1, 1, 0))]))
    ctx.fill()
    HEROES[app](ctx, w * 0.6, h * 0.52, h * 0.3, rng)
    icon = _app_icon(app, 200)
    _with_shadow(ctx, icon, 70, (h - 200) / 2 - 40, 10)
    _play_button(ctx, 60, h / 2 + 110, 220, 84, app)
    return s


BUILDERS = {"banner": _banner, "interstitial": _interstitial, "native": _native}


def build(ads_dir):
    listing = []
    for i, app in enumerate(APPS):
        entry = {"app": app["id"], "name": app["name"], "icon": f"icon_{app['id']}.png"}
        save(_app_icon(app["id"], 256), os.path.join(ads_dir, entry["icon"]))
        for fmt, (w, h) in FORMATS.items():
            fn = f"{fmt}_{app['id']}.png"
            surf = BUILDERS[fmt](app["id"], w, h, random.Random(1000 * i + w))
            if SAVE_SHRINK[fmt] > 1:
                # laid out at twice the saved size: that layout is the copy for a zoomed window
                save(surf, os.path.join(ads_dir, fn.replace(".png", "@2x.png")), quality="75-92")
                surf = downsample(surf, SAVE_SHRINK[fmt])
            save(surf, os.path.join(ads_dir, fn), quality="75-92")
            entry[fmt] = fn
        listing.append(entry)
    with open(os.path.join(ads_dir, "ads.json"), "w", encoding="utf-8", newline="\n") as f:
        json.dump({"sizes": {k: {"width": v[0] // SAVE_SHRINK[k], "height": v[1] // SAVE_SHRINK[k]} for k, v in FORMATS.items()},
                   "creatives": listing}, f, indent=2)
        f.write("\n")
