"""The pool background, its caustics overlay, dirt, the food pellet and the tap effects."""

import math
import os
import random

import numpy as np

from artlib import (TAU, blur_array, context, downsample, ellipse, from_float, hexrgb, linear, mix, paint_surface,
                    radial, round_rect, save, shadow_from, smooth_closed, surface)

# The background covers the whole portrait screen. It is laid out at 1080x1920 px for a camera
# 10 world units high (192 px per unit, the world origin at the centre of the picture) and
# saved at half that, 540x960: the game's picture is 540x960, so the background is drawn one
# texel to a pixel and holds a quarter of the memory.
POOL_W, POOL_H = 1080, 1920
POOL_PPU = 192
POOL_SAVE_SHRINK = 2

WATER_TOP = hexrgb("#9fe6ee")
WATER_MID = hexrgb("#5cc7dc")
WATER_DEEP = hexrgb("#3aa3c9")
RIM = hexrgb("#fbeedd")
RIM_SHADE = hexrgb("#e7cfb4")
RIM_LINE = hexrgb("#c9a98a")
TILE_GAP = hexrgb("#efdcc6")


def world_to_px(x, y):
    return POOL_W / 2 + x * POOL_PPU, POOL_H / 2 - y * POOL_PPU


# ------------------------------------------------------------------ caustics

def caustic_field(w, h, cells, seed, wrap=True):
    """Bright thin web where two Voronoi cells meet: the classic look of light under ripples.

    Distances are taken on a torus so the tile repeats without a seam.
    """
    rng = np.random.default_rng(seed)
    pts = rng.random((cells, 2)) * (w, h)
    yy, xx = np.mgrid[0:h, 0:w].astype(np.float64)
    # a periodic wobble of the sample grid bends the straight cell walls into ripples
    scale = math.sqrt(w * h / cells)
    amp = scale * 0.12
    xx = xx + amp * np.sin(TAU * 3 * yy / h + 1.3) + amp * 0.5 * np.sin(TAU * 7 * (xx + yy) / w)
    yy = yy + amp * np.sin(TAU * 3 * xx / w + 0.4) + amp * 0.5 * np.sin(TAU * 5 * (xx - yy) / h)
    d1 = np.full((h, w), 1e9)
    d2 = np.full((h, w), 1e9)
    for px, py in pts:
        dx = np.abs(xx - px)
        dy = np.abs(yy - py)
        if wrap:
            dx = np.minimum(dx, w - dx)
            dy = np.minimum(dy, h - dy)
        d = np.sqrt(dx * dx + dy * dy)
        closer = d < d1
        d2 = np.where(closer, d1, np.minimum(d2, d))
        d1 = np.where(closer, d, d1)
    edge = d2 - d1
    v = np.exp(-(edge / (scale * 0.09)) ** 2)
    return blur_array(v, 2.0, wrap=wrap)


def build_caustics(out_dir):
    n = 512
    a = caustic_field(n, n, 26, 7) * 0.85 + caustic_field(n, n, 14, 11) * 0.35
    a = np.clip(a, 0, 1) * 0.55
    img = np.zeros((n, n, 4))
    img[..., 0] = a
    img[..., 1] = a
    img[..., 2] = a
    img[..., 3] = a
    save(from_float(img), os.path.join(out_dir, "Pool", "caustics.png"))


# ------------------------------------------------------------------ pool

def _water(ctx, x0, y0, x1, y1):
    ctx.rectangle(x0, y0, x1 - x0, y1 - y0)
    ctx.set_source(linear(0, y0, 0, y1, [(0, WATER_TOP), (0.45, WATER_MID), (1, WATER_DEEP)]))
    ctx.fill()


def _floor_details(ctx, rng, top, bottom):
    # pale sand ripples on the pool floor
    for i in range(14):
        y = top + (bottom - top) * (i + 0.5) / 14
        ctx.new_path()
        x = -40
        ctx.move_to(x, y)
        while x < POOL_W + 40:
            x2 = x + rng.uniform(120, 200)
            ctx.curve_to(x + 40, y - 16, x2 - 40, y + 16, x2, y + rng.uniform(-6, 6))
            x = x2
        ctx.set_source_rgba(1, 1, 1, 0.05)
        ctx.set_line_width(18)
        ctx.stroke()
    # a few round pebbles along the bottom edge and the corners
    spots = [(70, bottom - 60, 34), (140, bottom - 38, 22), (990, bottom - 70, 40), (915, bottom - 34, 24),
             (1020, top + 90, 26), (60, top + 120, 20), (520, bottom - 30, 18), (610, bottom - 48, 26)]
    cols = [hexrgb("#f6d7b0"), hexrgb("#e9c2d6"), hexrgb("#cfe6c1"), hexrgb("#f2e6c4")]
    for k, (x, y, r) in enumerate(spots):
        c = cols[k % len(cols)]
        ellipse(ctx, x + 6, y + 8, r * 1.15, r * 0.8)
        ctx.set_source_rgba(0.1, 0.3, 0.45, 0.18)
        ctx.fill()
        ellipse(ctx, x, y, r * 1.15, r * 0.85, rng.uniform(-0.4, 0.4))
        ctx.set_source(radial(x - r * 0.3, y - r * 0.35, 1, r * 1.3, [(0, mix(c, (1, 1, 1, 1), 0.5)), (1, c)]))
        ctx.fill()


def _weed(ctx, x, y, h, lean, col):
    """A soft rounded water plant growing up from (x, y)."""
    ctx.new_path()
    ctx.move_to(x - 10, y)
    ctx.curve_to(x - 18 + lean * 0.3, y - h * 0.4, x - 8 + lean, y - h * 0.75, x + lean, y - h)
    ctx.curve_to(x + 12 + lean, y - h * 0.75, x + 14 + lean * 0.3, y - h * 0.4, x + 10, y)
    ctx.close_path()
    ctx.set_source(linear(0, y - h, 0, y, [(0, mix(col, (1, 1, 1, 1), 0.25)), (1, col)]))
    ctx.fill()


def _rim(ctx, water):
    """The cream tiled deck around the water, with a rounded inner edge and a soft shadow."""
    wx0, wy0, wx1, wy1, r = water
    ctx.save()
    ctx.rectangle(0, 0, POOL_W, POOL_H)
    round_rect(ctx, wx0, wy0, wx1 - wx0, wy1 - wy0, r)
    ctx.set_fill_rule(1)  # even-odd: the deck is everything outside the water
    ctx.clip()
    ctx.set_source(linear(0, 0, 0, POOL_H, [(0, RIM), (1, RIM_SHADE)]))
    ctx.paint()
    # tiles
    t = 96
    ctx.set_line_width(4)
    ctx.set_source_rgba(*TILE_GAP)
    for i in range(POOL_W // t + 2):
        ctx.move_to(i * t, 0)
        ctx.line_to(i * t, POOL_H)
    for j in range(POOL_H // t + 2):
        ctx.move_to(0, j * t)
        ctx.line_to(POOL_W, j * t)
    ctx.stroke()
    ctx.restore()
    # raised lip round the water
    ctx.new_path()
    round_rect(ctx, wx0 - 10, wy0 - 10, wx1 - wx0 + 20, wy1 - wy0 + 20, r + 10)
    ctx.set_source_rgba(1, 1, 1, 0.9)
    ctx.set_line_width(22)
    ctx.stroke()
    ctx.new_path()
    round_rect(ctx, wx0, wy0, wx1 - wx0, wy1 - wy0, r)
    ctx.set_source_rgba(*RIM_LINE)
    ctx.set_line_width(5)
    ctx.stroke()


def build_pool(out_dir):
    rng = random.Random(3)
    s = surface(POOL_W, POOL_H)
    ctx = context(s)
    # The pet roams x -2.9..2.9 (wider than the screen) and y -3.8..2.9; the water reaches
    # past both so that a grown pet near an edge still swims over water, and the deck shows
    # only above (behind the status labels) and below (behind the buttons and the banner).
    wx0, wx1 = -30, POOL_W + 30
    wy0 = world_to_px(0, 4.05)[1]
    wy1 = world_to_px(0, -4.45)[1]
    water = (wx0, wy0, wx1, wy1, 70)
    _water(ctx, 0, wy0 - 40, POOL_W, wy1 + 40)
    _floor_details(ctx, rng, wy0, wy1)
    for x, h, lean in ((40, 230, 30), (78, 170, 40), (1040, 260, -36), (1000, 180, -20), (16, 130, 16)):
        _weed(ctx, x, wy1 + 10, h, lean, hexrgb("#57b98f", 0.85))
    # baked-in soft caustics on the floor (the overlay adds moving ones on top)
    caus = caustic_field(540, 960, 120, 5, wrap=True)
    caus = np.kron(caus, np.ones((2, 2)))
    img = np.zeros((POOL_H, POOL_W, 4))
    a = np.clip(caus, 0, 1) * 0.16
    img[..., 0] = a
    img[..., 1] = a
    img[..., 2] = a
    img[..., 3] = a
    paint_surface(ctx, from_float(img))
    # light from above: broad soft bands
    for x, w, a in ((200, 160, 0.10), (520, 110, 0.08), (820, 190, 0.09)):
        ctx.new_path()
        ctx.move_to(x - w, wy0)
        ctx.line_to(x + w, wy0)
        ctx.line_to(x + w * 0.2 - 240, wy1)
        ctx.line_to(x - w * 1.6 - 240, wy1)
        ctx.close_path()
        ctx.set_source(linear(0, wy0, 0, wy1, [(0, (1, 1, 1, a)), (1, (1, 1, 1, 0))]))
        ctx.fill()
    # inner shadow of the wall
    mask = surface(POOL_W, POOL_H)
    mctx = context(mask)
    mctx.rectangle(0, 0, POOL_W, POOL_H)
    round_rect(mctx, wx0, wy0, wx1 - wx0, wy1 - wy0, 70)
    mctx.set_fill_rule(1)
    mctx.set_source_rgba(0, 0, 0, 1)
    mctx.fill()
    paint_surface(ctx, shadow_from(mask, 40, color=(0.05, 0.3, 0.45), opacity=0.55), 0, 14)
    _rim(ctx, water)
    # a few decorative bubbles
    for x, y, r in ((180, 620, 10), (196, 585, 6), (905, 1180, 12), (925, 1140, 7), (880, 1110, 4),
                    (430, 1450, 8), (446, 1420, 5)):
        ellipse(ctx, x, y, r, r)
        ctx.set_source_rgba(1, 1, 1, 0.25)
        ctx.fill_preserve()
        ctx.set_source_rgba(1, 1, 1, 0.7)
        ctx.set_line_width(2.5)
        ctx.stroke()
        ellipse(ctx, x - r * 0.35, y - r * 0.35, r * 0.3, r * 0.3)
        ctx.set_source_rgba(1, 1, 1, 0.9)
        ctx.fill()
    save(downsample(s, POOL_SAVE_SHRINK), os.path.join(out_dir, "Pool", "pool.png"), quality="80-95")
    # the layout size itself is the copy for a window zoomed past the game's own size
    save(s, os.path.join(out_dir, "Pool", "pool@2x.png"), quality="80-95")
    build_caustics(out_dir)


# ------------------------------------------------------------------ dirt

def _blob(rng, cx, cy, r, n=9, jitter=0.35):
    pts = []
    for i in range(n):
        a = TAU * i / n + rng.uniform(-0.2, 0.2)
        rr = r * (1 + rng.uniform(-jitter, jitter))
        pts.append((cx + rr * math.cos(a), cy + rr * math.sin(a)))
    return pts


def build_dirt(out_dir):
    """Four kinds of floating muck, 128x128 each: a fuzzy clump, a leaf scrap, grit, a scum film."""
    n = 128
    for k in range(4):
        rng = random.Random(100 + k)
        s = surface(n, n)
        ctx = context(s)
        c = n / 2
        if k == 0:        # a brown fuzzy clump
            for j in range(5):
                ctx.new_path()
                smooth_closed(ctx, _blob(rng, c + rng.uniform(-14, 14), c + rng.uniform(-12, 12), rng.uniform(16, 26)))
                ctx.set_source_rgba(*hexrgb("#8a6a45")[:3], 0.55)
                ctx.fill()
            for j in range(14):
                ellipse(ctx, c + rng.uniform(-30, 30), c + rng.uniform(-26, 26), rng.uniform(2, 5), rng.uniform(2, 5))
                ctx.set_source_rgba(*hexrgb("#5e4630")[:3], 0.7)
                ctx.fill()
        elif k == 1:      # a scrap of old leaf
            ctx.translate(c, c)
            ctx.rotate(0.5)
            ctx.new_path()
            ctx.move_to(-44, 0)
            ctx.curve_to(-24, -30, 22, -30, 44, -4)
            ctx.line_to(30, 4)
            ctx.line_to(38, 12)
            ctx.curve_to(14, 30, -24, 28, -44, 0)
            ctx.close_path()
            ctx.set_source(linear(-44, 0, 44, 0, [(0, hexrgb("#a08443", 0.85)), (1, hexrgb("#7b6a32", 0.85))]))
            ctx.fill_preserve()
            ctx.set_source_rgba(*hexrgb("#5b4c22")[:3], 0.8)
            ctx.set_line_width(2.5)
            ctx.stroke()
            ctx.move_to(-40, 0)
            ctx.curve_to(-10, -4, 10, -2, 36, 0)
            ctx.stroke()
            for x in (-18, 2, 20):
                ctx.move_to(x, -1)
                ctx.line_to(x + 10, -14)
                ctx.move_to(x, 0)
                ctx.line_to(x + 10, 13)
            ctx.set_line_width(1.6)
            ctx.stroke()
            # a bite taken out
            ctx.set_operator(0)  # CLEAR
            ellipse(ctx, 10, 24, 9, 9)
            ctx.fill()
            ctx.set_operator(2)  # OVER
        elif k == 2:      # grit
            for j in range(11):
                x, y, r = c + rng.uniform(-38, 38), c + rng.uniform(-34, 34), rng.uniform(4, 10)
                ctx.new_path()
                smooth_closed(ctx, _blob(rng, x, y, r, 6, 0.4))
                ctx.set_source_rgba(*mix(hexrgb("#6d5a48"), hexrgb("#8f8068"), rng.random())[:3], 0.85)
                ctx.fill()
                ellipse(ctx, x - r * 0.3, y - r * 0.3, r * 0.3, r * 0.25)
                ctx.set_source_rgba(1, 1, 1, 0.25)
                ctx.fill()
        else:             # greenish scum with bubbles
            ctx.new_path()
            smooth_closed(ctx, _blob(rng, c, c, 40, 11, 0.3))
            ctx.set_source(radial(c, c, 4, 48, [(0, hexrgb("#7f8f3c", 0.6)), (1, hexrgb("#6b7a2e", 0.25))]))
            ctx.fill()
            for j in range(6):
                x, y, r = c + rng.uniform(-24, 24), c + rng.uniform(-22, 22), rng.uniform(3, 7)
                ellipse(ctx, x, y, r, r)
                ctx.set_source_rgba(1, 1, 0.9, 0.5)
                ctx.set_line_width(1.8)
                ctx.stroke()
        save(s, os.path.join(out_dir, "Dirt", f"dirt_{k}.png"))


# ------------------------------------------------------------------ food

def build_food(out_dir):
    """A round biscuit-coloured pellet, 96x96, with a shine so it reads on the water."""
    n = 96
    s = surface(n, n)
    ctx = context(s)
    c = n / 2
    ellipse(ctx, c + 3, c + 5, 34, 30)
    ctx.set_source_rgba(0.05, 0.25, 0.35, 0.25)
    ctx.fill()
    ellipse(ctx, c, c, 34, 31)
    ctx.set_source(radial(c - 10, c - 12, 2, 44, [(0, hexrgb("#ffe1a6")), (0.6, hexrgb("#f0a95a")), (1, hexrgb("#c97a3a"))]))
    ctx.fill_preserve()
    ctx.set_source_rgba(*hexrgb("#8f4f24"))
    ctx.set_line_width(3.5)
    ctx.stroke()
    rng = random.Random(9)
    for _ in range(7):
        ellipse(ctx, c + rng.uniform(-18, 18), c + rng.uniform(-14, 18), 2.6, 2.2)
        ctx.set_source_rgba(*hexrgb("#a8622d")[:3], 0.75)
        ctx.fill()
    ellipse(ctx, c - 11, c - 13, 10, 6, -0.5)
    ctx.set_source_rgba(1, 1, 1, 0.75)
    ctx.fill()
    save(s, os.path.join(out_dir, "Food", "pellet.png"))


# ------------------------------------------------------------------ effects

def sparkle_path(ctx, x, y, s, thin=0.12):
    ctx.new_path()
    ctx.move_to(x, y - s)
    ctx.curve_to(x + s * thin, y - s * thin, x + s * thin, y - s * thin, x + s, y)
    ctx.curve_to(x + s * thin, y + s * thin, x + s * thin, y + s * thin, x, y + s)
    ctx.curve_to(x - s * thin, y + s * thin, x - s * thin, y + s * thin, x - s, y)
    ctx.curve_to(x - s * thin, y - s * thin, x - s * thin, y - s * thin, x, y - s)
    ctx.close_path()


def build_effects(out_dir):
    """tap_00..07: a water ring that spreads and fades with sparkles flying out; 256x256."""
    n = 256
    c = n / 2
    frames = 8
    for i in range(frames):
        t = (i + 0.6) / frames
        s = surface(n, n)
        ctx = context(s)
        e = 1 - (1 - t) ** 2
        fade = 1 - t ** 1.6
        for r, w, a in ((20 + 96 * e, 10 * (1 - t) + 2, 0.95), (8 + 70 * e, 6 * (1 - t) + 1.5, 0.6)):
            ellipse(ctx, c, c, r, r * 0.82)
            ctx.set_source_rgba(1, 1, 1, a * fade)
            ctx.set_line_width(w)
            ctx.stroke()
        if i < 3:
            ellipse(ctx, c, c, 18 * (1 - i / 3), 15 * (1 - i / 3))
            ctx.set_source_rgba(1, 1, 1, 0.7)
            ctx.fill()
        for k in range(6):
            a = TAU * k / 6 + 0.3
            d = 18 + 92 * e
            size = 13 * (1 - t) + 3
            sparkle_path(ctx, c + d * math.cos(a), c + d * 0.85 * math.sin(a), size)
            ctx.set_source_rgba(1, 0.97, 0.7, fade)
            ctx.fill()
        save(s, os.path.join(out_dir, "Effect", f"tap_{i:02d}.png"))
    s = surface(64, 64)
    ctx = context(s)
    ellipse(ctx, 32, 32, 18, 18)
    ctx.set_source(radial(32, 32, 0, 18, [(0, (1, 1, 0.85, 0.55)), (1, (1, 1, 0.85, 0))]))
    ctx.fill()
    sparkle_path(ctx, 32, 32, 30, 0.1)
    ctx.set_source(radial(32, 32, 1, 30, [(0, (1, 1, 1, 1)), (0.5, (1, 0.96, 0.7, 1)), (1, (1, 0.9, 0.5, 0.9))]))
    ctx.fill()
    save(s, os.path.join(out_dir, "Effect", "sparkle.png"))
