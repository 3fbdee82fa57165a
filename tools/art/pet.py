"""The pet: Popo, a round pool creature with a soft banded shell cap.

Drawn facing LEFT, laid out on a 512x512 design canvas and saved at SIZE x SIZE; the body
centre is the canvas centre and the mouth sits at MOUTH in every frame. Whole-body motion (breathing, rocking, tilting,
stretching) is applied as an affine transform about the mouth point, so the mouth marker
the game places there stays on the mouth whatever the clip does.
"""

import json
import math
import os
from dataclasses import dataclass, field

from artlib import (TAU, context, ellipse, heart, hexrgb, linear, radial, save,
                    smooth_closed, surface)

DESIGN = 512                 # the canvas every shape below is laid out on
# The frames as saved. The game's picture is 540x960 and the pet is at most about 280 px wide
# in it before it moves to a bigger pool; 384 px frames keep it sharp there and hold a
# little over half the memory of 512 px ones.
SIZE = 384
CX, CY = 256, 256
MOUTH = (118, 284)           # canvas px, y down
CREATURE_PX = 360            # width of the creature in the base pose (fins and tail included)
UNITS_WIDE = 0.45            # world units at scale 1
PPU = CREATURE_PX / UNITS_WIDE
BODY_C = (CX + 4, CY + 8)     # centre of the body ellipse
BODY_R = 140                 # between its half width (150) and half height (124)

# palette
BODY_HI = hexrgb("#c9f4ea")
BODY = hexrgb("#8adccb")
BODY_LO = hexrgb("#57b7ad")
BODY_LINE = hexrgb("#2f6f72")
BELLY = hexrgb("#fff5e4")
SHELL_HI = hexrgb("#ffc6a6")
SHELL = hexrgb("#ff9a7a")
SHELL_LO = hexrgb("#e86f5e")
SHELL_LINE = hexrgb("#a9493f")
BAND = hexrgb("#ffe3c8")
EYE = hexrgb("#1d2947")
BLUSH = hexrgb("#ff7f9a", 0.55)
MOUTH_IN = hexrgb("#b8405a")
TONGUE = hexrgb("#ff8fa3")
WHITE = (1, 1, 1, 1)


@dataclass
class Pose:
    # whole body, about the mouth point
    rot: float = 0.0          # degrees, + = clockwise on screen
    sx: float = 1.0
    sy: float = 1.0
    # face
    look: tuple = (0.0, 0.0)  # eye offset px
    eye_open: float = 1.0     # 0 closed .. 1 open
    eye_style: str = "open"   # open | happy | sleep | wide | focus | squeeze
    eye_scale: float = 1.0
    mouth: str = "smile"      # smile | open | chew | o | flat | sleep | wide
    mouth_open: float = 0.0
    blush: float = 0.5
    cheek: float = 0.0        # 0..1 puffed cheeks (eating)
    # limbs
    fin_front: float = 0.0    # degrees
    fin_back: float = 0.0
    fin_blur: bool = False
    tail: float = 0.0         # degrees
    antenna: float = 0.0      # degrees of sway (+ = towards the back)
    antenna_len: float = 1.0
    # withdrawing: 0 = out, 1 = fully rolled up inside the shell
    roll: float = 0.0
    # extras
    hearts: list = field(default_factory=list)    # (x, y, size, alpha)
    zees: list = field(default_factory=list)      # (x, y, size, alpha)
    speed_lines: float = 0.0
    sweat: float = 0.0        # little surprise marks 0..1
    sparkles: list = field(default_factory=list)  # (x, y, size, alpha)


def lerp(a, b, t):
    return a + (b - a) * t


def ease(t):
    return t * t * (3 - 2 * t)


# ------------------------------------------------------------------ parts

def _body_path(ctx, cheek=0.0):
    """The soft bun body, slightly flatter at the bottom; cheek puffs the lower front."""
    pts = []
    n = 16
    for i in range(n):
        a = TAU * i / n
        rx, ry = 150, 124
        x = CX + 4 + rx * math.cos(a)
        y = CY + 8 + ry * math.sin(a)
        if math.sin(a) > 0:      # flatter belly
            y = CY + 8 + ry * math.sin(a) * 0.9
        if cheek:
            d = math.cos(a - math.radians(158))
            if d > 0.6:
                push = cheek * 34 * (d - 0.6) / 0.4
                x += push * math.cos(a)
                y += push * math.sin(a)
        pts.append((x, y))
    smooth_closed(ctx, pts, tension=1.0)


def _draw_fin(ctx, x, y, ang, length, width, blur):
    copies = [(0, 1.0)] if not blur else [(-22, 0.25), (-11, 0.45), (0, 1.0)]
    for off, alpha in copies:
        ctx.save()
        ctx.translate(x, y)
        ctx.rotate(math.radians(ang + off))
        ctx.new_path()
        ctx.move_to(-width * 0.5, 0)
        ctx.curve_to(-width * 0.7, length * 0.6, -width * 0.2, length * 1.05, width * 0.15, length)
        ctx.curve_to(width * 0.6, length * 0.95, width * 0.75, length * 0.4, width * 0.5, 0)
        ctx.close_path()
        ctx.set_source_rgba(*BODY_LO[:3], alpha)
        ctx.fill_preserve()
        ctx.set_source_rgba(*BODY_LINE[:3], alpha)
        ctx.set_line_width(6)
        ctx.stroke()
        ctx.restore()


def _draw_tail(ctx, ang):
    ctx.save()
    ctx.translate(392, 300)
    ctx.rotate(math.radians(ang))
    ctx.new_path()
    ctx.move_to(-10, -18)
    ctx.curve_to(20, -40, 52, -52, 58, -30)
    ctx.curve_to(62, -12, 44, 0, 58, 18)
    ctx.curve_to(50, 40, 18, 30, -10, 18)
    ctx.close_path()
    ctx.set_source(linear(0, -40, 50, 30, [(0, BODY), (1, BODY_LO)]))
    ctx.fill_preserve()
    ctx.set_source_rgba(*BODY_LINE)
    ctx.set_line_width(6)
    ctx.stroke()
    ctx.restore()


def _draw_antenna(ctx, p):
    base = (186, 150)
    a = math.radians(-18 + p.antenna)
    L = 62 * p.antenna_len
    tip = (base[0] + L * math.sin(a), base[1] - L * math.cos(a))
    ctrl = (base[0] + L * 0.6 * math.sin(a - 0.35), base[1] - L * 0.6 * math.cos(a - 0.35))
    ctx.new_path()
    ctx.move_to(*base)
    ctx.curve_to(ctrl[0], ctrl[1], ctrl[0], ctrl[1], *tip)
    ctx.set_source_rgba(*BODY_LINE)
    ctx.set_line_width(13)
    ctx.stroke_preserve()
    ctx.set_source_rgba(*BODY)
    ctx.set_line_width(6)
    ctx.stroke()
    r = 17
    ellipse(ctx, tip[0], tip[1], r, r)
    ctx.set_source(radial(tip[0] - 5, tip[1] - 6, 2, r, [(0, SHELL_HI), (1, SHELL)]))
    ctx.fill_preserve()
    ctx.set_source_rgba(*SHELL_LINE)
    ctx.set_line_width(5.5)
    ctx.stroke()
    ellipse(ctx, tip[0] - 5, tip[1] - 6, 5, 4)
    ctx.set_source_rgba(1, 1, 1, 0.8)
    ctx.fill()


def _shell_geom(roll):
    """Shell centre, radii and how far its rim hangs down, for a withdraw amount."""
    t = ease(roll)
    cx = lerp(322, CX, t)
    cy = lerp(200, CY, t)
    rx = lerp(112, 140, t)
    ry = lerp(90, 136, t)
    rim = lerp(0.38, 1.25, t)   # rim height as fraction of ry below the centre
    tilt = lerp(math.radians(24), 0.0, t)
    return cx, cy, rx, ry, rim, tilt


def _draw_shell(ctx, p):
    cx, cy, rx, ry, rim, tilt = _shell_geom(p.roll)
    ctx.save()
    ctx.translate(cx, cy)
    ctx.rotate(tilt)
    # the cap: an ellipse whose lower part is cut by a gently curved rim
    ctx.new_path()
    rim_y = ry * rim
    if rim < 1.0:
        # intersection of the rim with the ellipse
        half = rx * math.sqrt(max(0.0, 1 - rim * rim))
        a0 = math.atan2(rim_y / ry, half / rx)
        ctx.save()
        ctx.scale(rx, ry)
        ctx.arc(0, 0, 1, math.pi - a0, TAU + a0)
        ctx.restore()
        ctx.curve_to(half * 0.5, rim_y + ry * 0.16, -half * 0.5, rim_y + ry * 0.16, -half, rim_y)
        ctx.close_path()
    else:
        ellipse(ctx, 0, 0, rx, ry)
    path = ctx.copy_path()
    ctx.set_source(radial(-rx * 0.35, -ry * 0.45, rx * 0.1, rx * 1.25,
                          [(0, SHELL_HI), (0.55, SHELL), (1, SHELL_LO)]))
    ctx.fill_preserve()
    # bands, clipped to the cap
    ctx.save()
    ctx.clip()
    for k in (0.72, 0.44):
        ctx.new_path()
        ctx.save()
        ctx.translate(0, ry * (1 - k) * 0.55)
        ctx.scale(rx * k * 1.12, ry * k * 1.05)
        ctx.arc(0, 0, 1, math.pi * 1.02, math.pi * 1.98)
        ctx.restore()
        ctx.set_source_rgba(*SHELL_LO[:3], 0.75)
        ctx.set_line_width(9)
        ctx.stroke()
    for (dx, dy, dr) in ((-0.55, -0.05, 0.085), (0.0, -0.62, 0.075), (0.52, -0.12, 0.08), (-0.2, 0.32, 0.07), (0.35, 0.4, 0.065)):
        ellipse(ctx, rx * dx, ry * dy, rx * dr, rx * dr)
        ctx.set_source_rgba(*BAND[:3], 0.95)
        ctx.fill()
    # soft top gloss
    ellipse(ctx, -rx * 0.3, -ry * 0.55, rx * 0.34, ry * 0.17, -0.35)
    ctx.set_source_rgba(1, 1, 1, 0.45)
    ctx.fill()
    ctx.restore()
    ctx.new_path()
    ctx.append_path(path)
    ctx.set_source_rgba(*SHELL_LINE)
    ctx.set_line_width(7)
    ctx.stroke()
    ctx.restore()


def _eye(ctx, x, y, rx, ry, p, near):
    style = p.eye_style
    lx, ly = p.look
    x += lx
    y += ly
    rx *= p.eye_scale
    ry *= p.eye_scale
    ctx.set_line_width(8)
    if style == "happy":            # ^ ^
        ctx.new_path()
        ctx.move_to(x - rx * 1.05, y + ry * 0.25)
        ctx.curve_to(x - rx * 0.5, y - ry * 0.75, x + rx * 0.5, y - ry * 0.75, x + rx * 1.05, y + ry * 0.25)
        ctx.set_source_rgba(*EYE)
        ctx.stroke()
        return
    if style == "sleep":            # closed, curved down like a smile
        ctx.new_path()
        ctx.move_to(x - rx * 1.0, y)
        ctx.curve_to(x - rx * 0.5, y + ry * 0.55, x + rx * 0.5, y + ry * 0.55, x + rx * 1.0, y)
        ctx.set_source_rgba(*EYE)
        ctx.stroke()
        return
    if style == "squeeze":          # > <
        ctx.new_path()
        s = 1 if near else -1
        ctx.move_to(x - rx * 0.8 * s, y - ry * 0.55)
        ctx.line_to(x + rx * 0.7 * s, y)
        ctx.line_to(x - rx * 0.8 * s, y + ry * 0.55)
        ctx.set_source_rgba(*EYE)
        ctx.stroke()
        return
    open_ = max(0.0, min(1.0, p.eye_open))
    if style == "focus":
        open_ = min(open_, 0.8)
    if open_ < 0.16:
        ctx.new_path()
        ctx.move_to(x - rx, y + ry * 0.1)
        ctx.line_to(x + rx, y + ry * 0.1)
        ctx.set_source_rgba(*EYE)
        ctx.stroke()
        return
    ery = ry * open_
    ecy = y + ry * (1 - open_) * 0.3
    ellipse(ctx, x, ecy, rx, ery)
    ctx.set_source(radial(x, ecy + ery * 0.5, 1, max(rx, ery) * 1.2,
                          [(0, hexrgb("#3a4f86")), (0.6, EYE), (1, EYE)]))
    ctx.fill()
    if style == "focus":            # determined: a slanted brow over each eye
        ctx.new_path()
        ctx.move_to(x - rx * 1.0, ecy - ery * 1.25)
        ctx.line_to(x + rx * 0.9, ecy - ery * 0.95)
        ctx.set_source_rgba(*EYE)
        ctx.set_line_width(7)
        ctx.stroke()
    hl = 0.45 if style != "wide" else 0.32
    ellipse(ctx, x - rx * 0.28 + lx * 0.15, ecy - ery * 0.36, rx * hl, ery * hl * 0.95)
    ctx.set_source_rgba(*WHITE)
    ctx.fill()
    if open_ > 0.5:
        ellipse(ctx, x + rx * 0.35, ecy + ery * 0.42, rx * 0.16, ery * 0.13)
        ctx.set_source_rgba(1, 1, 1, 0.85)
        ctx.fill()


def _draw_face(ctx, p):
    # cheeks (puff out while eating): a soft highlight on the bulge
    if p.cheek > 0:
        ellipse(ctx, 150, 306, 30, 20, -0.4)
        ctx.set_source_rgba(1, 1, 1, 0.35 * p.cheek)
        ctx.fill()
    # blush
    if p.blush > 0:
        for bx, by, r in ((170, 292, 19), (252, 286, 16)):
            ellipse(ctx, bx, by, r * 1.25, r * 0.7)
            ctx.set_source_rgba(*BLUSH[:3], BLUSH[3] * min(1.0, p.blush * 1.2))
            ctx.fill()
    # eyes: the far one is a bit smaller (3/4 view towards the left)
    _eye(ctx, 150, 236, 21, 30, p, near=False)
    _eye(ctx, 216, 232, 25, 34, p, near=True)
    _draw_mouth(ctx, p)


def _draw_mouth(ctx, p):
    mx, my = MOUTH
    ctx.set_line_width(6.5)
    ctx.set_source_rgba(*BODY_LINE)
    m = p.mouth
    if m in ("open", "wide", "o"):
        o = p.mouth_open if m != "o" else 0.5
        ctx.new_path()
        if m == "o":
            ellipse(ctx, mx + 6, my + 2, 8, 10)
        else:
            w = 34 if m != "wide" else 40
            h = 8 + 30 * o
            # a rounded D opening towards the left, hinged at the mouth point
            ctx.move_to(mx - 4, my - 4)
            ctx.curve_to(mx + w * 0.4, my - 7, mx + w, my - 6, mx + w, my - 2)
            ctx.curve_to(mx + w, my + h * 0.8, mx + w * 0.35, my + h, mx + 2, my + h * 0.55)
            ctx.curve_to(mx - 6, my + h * 0.3, mx - 7, my, mx - 4, my - 4)
            ctx.close_path()
        path = ctx.copy_path()
        ctx.set_source_rgba(*MOUTH_IN)
        ctx.fill_preserve()
        ctx.save()
        ctx.clip()
        if m != "o":
            ellipse(ctx, mx + w * 0.55, my + h * 0.95, w * 0.45, h * 0.4)
            ctx.set_source_rgba(*TONGUE)
            ctx.fill()
        ctx.restore()
        ctx.new_path()
        ctx.append_path(path)
        ctx.set_source_rgba(*BODY_LINE)
        ctx.set_line_width(5.5)
        ctx.stroke()
        return
    ctx.new_path()
    if m == "smile":
        # a small curled smile at the front of the face
        ctx.move_to(mx - 2, my - 5)
        ctx.curve_to(mx + 2, my + 7, mx + 16, my + 10, mx + 28, my)
    elif m == "chew":
        ctx.move_to(mx - 3, my + 2)
        ctx.curve_to(mx + 4, my - 6, mx + 12, my - 6, mx + 16, my + 1)
        ctx.curve_to(mx + 20, my + 8, mx + 28, my + 8, mx + 32, my)
    elif m == "flat":
        ctx.move_to(mx, my)
        ctx.line_to(mx + 24, my + 2)
    elif m == "sleep":
        ellipse(ctx, mx + 10, my + 2, 7, 5)
        ctx.stroke()
        return
    ctx.stroke()


def _draw_extras(ctx, p):
    for (x, y, s, a) in p.hearts:
        heart(ctx, x, y, s)
        ctx.set_source(linear(x, y - s, x, y + s, [(0, hexrgb("#ff9db5", a)), (1, hexrgb("#ff5f86", a))]))
        ctx.fill_preserve()
        ctx.set_source_rgba(1, 1, 1, 0.9 * a)
        ctx.set_line_width(5)
        ctx.stroke()
    for (x, y, s, a) in p.zees:
        ctx.new_path()
        ctx.move_to(x - s * 0.5, y - s * 0.5)
        ctx.line_to(x + s * 0.5, y - s * 0.5)
        ctx.line_to(x - s * 0.5, y + s * 0.5)
        ctx.line_to(x + s * 0.5, y + s * 0.5)
        ctx.set_line_width(max(4, s * 0.22) + 5)
        ctx.set_source_rgba(1, 1, 1, 0.85 * a)
        ctx.stroke_preserve()
        ctx.set_line_width(max(4, s * 0.22))
        ctx.set_source_rgba(*hexrgb("#5a6fb0")[:3], a)
        ctx.stroke()
    for (x, y, s, a) in p.sparkles:
        ctx.new_path()
        ctx.move_to(x, y - s)
        ctx.curve_to(x + s * 0.12, y - s * 0.12, x + s * 0.12, y - s * 0.12, x + s, y)
        ctx.curve_to(x + s * 0.12, y + s * 0.12, x + s * 0.12, y + s * 0.12, x, y + s)
        ctx.curve_to(x - s * 0.12, y + s * 0.12, x - s * 0.12, y + s * 0.12, x - s, y)
        ctx.curve_to(x - s * 0.12, y - s * 0.12, x - s * 0.12, y - s * 0.12, x, y - s)
        ctx.close_path()
        ctx.set_source_rgba(1, 0.97, 0.75, a)
        ctx.fill()
    if p.speed_lines > 0:
        a = p.speed_lines
        for i, (y, x0, L) in enumerate(((205, 425, 62), (262, 448, 52), (320, 432, 60), (365, 410, 40))):
            ctx.new_path()
            ctx.move_to(x0, y)
            ctx.line_to(min(505, x0 + L), y + 2)
            ctx.set_line_width(14 if i % 2 == 0 else 10)
            ctx.set_source_rgba(1, 1, 1, 0.9 * a)
            ctx.stroke()
            ctx.new_path()
            ctx.move_to(x0, y)
            ctx.line_to(min(505, x0 + L), y + 2)
            ctx.set_line_width(5)
            ctx.set_source_rgba(*hexrgb("#7fc3d8")[:3], 0.9 * a)
            ctx.stroke()
    if p.sweat > 0:
        a = p.sweat
        # three little surprise strokes above the head
        for ang, r0, r1 in ((-125, 140, 175), (-100, 150, 188), (-75, 145, 180)):
            ra = math.radians(ang)
            ox, oy = 170, 190
            ctx.new_path()
            ctx.move_to(ox + r0 * math.cos(ra) * 0.7, oy + r0 * math.sin(ra) * 0.55)
            ctx.line_to(ox + r1 * math.cos(ra) * 0.7, oy + r1 * math.sin(ra) * 0.55)
            ctx.set_line_width(9)
            ctx.set_source_rgba(*hexrgb("#4b5f9e")[:3], a)
            ctx.stroke()


def draw_pet(ctx, p):
    mx, my = MOUTH
    ctx.save()
    # whole-body transform about the mouth point
    ctx.translate(mx, my)
    ctx.rotate(math.radians(p.rot))
    ctx.scale(p.sx, p.sy)
    ctx.translate(-mx, -my)

    r = ease(p.roll)
    out = 1 - r
    # body and limbs shrink towards the shell centre as it withdraws
    scx, scy, _, _, _, _ = _shell_geom(p.roll)
    if out > 0.02:
        ctx.save()
        k = lerp(1.0, 0.62, r)
        ctx.translate(scx, scy)
        ctx.scale(k, k)
        ctx.translate(-scx, -scy)
        ctx.translate((CX - scx) * r * 0.4, (CY - scy) * r * 0.4)
        _draw_tail(ctx, p.tail)
        _draw_fin(ctx, 318, 352, -8 + p.fin_back, 62, 46, p.fin_blur)
        _draw_fin(ctx, 184, 352, 12 + p.fin_front, 68, 48, p.fin_blur)
        # body
        ctx.new_path()
        _body_path(ctx, p.cheek)
        body = ctx.copy_path()
        ctx.set_source(radial(190, 190, 20, 230, [(0, BODY_HI), (0.5, BODY), (1, BODY_LO)]))
        ctx.fill()
        # belly patch
        ctx.save()
        ctx.new_path()
        ctx.append_path(body)
        ctx.clip()
        ellipse(ctx, 196, 318, 100, 66, -0.12)
        ctx.set_source(linear(0, 260, 0, 390, [(0, BELLY), (1, hexrgb("#f3e0c6"))]))
        ctx.fill()
        ctx.restore()
        ctx.new_path()
        ctx.append_path(body)
        ctx.set_source_rgba(*BODY_LINE)
        ctx.set_line_width(7.5)
        ctx.stroke()
        if r < 0.6:
            _draw_antenna(ctx, p)
            _draw_face(ctx, p)
        ctx.restore()
    _draw_shell(ctx, p)
    if r > 0.8:
        # a peek of the face through the front opening of the ball
        _draw_ball_face(ctx, p, 1.0)
    ctx.restore()
    _draw_extras(ctx, p)


def _draw_ball_face(ctx, p, a):
    """Rolled up: a small soft slit at the front with two sleepy eyes peeking out."""
    cx, cy = CX - 70, CY + 20
    ctx.save()
    ellipse(ctx, cx, cy, 50, 32, -0.15)
    ctx.set_source(radial(cx, cy + 10, 5, 55, [(0, BODY), (1, BODY_LO)]))
    ctx.fill_preserve()
    ctx.set_source_rgba(*SHELL_LINE[:3], a)
    ctx.set_line_width(6)
    ctx.stroke()
    ctx.set_line_width(6.5)
    ctx.set_source_rgba(*EYE[:3], a)
    for ex in (cx - 20, cx + 12):
        ctx.new_path()
        if p.eye_style == "open" and p.eye_open > 0.5:
            ellipse(ctx, ex, cy - 4, 6, 8)
            ctx.fill()
        else:
            ctx.move_to(ex - 9, cy - 3)
            ctx.curve_to(ex - 4, cy + 3, ex + 4, cy + 3, ex + 9, cy - 3)
            ctx.stroke()
    ctx.restore()


# ------------------------------------------------------------------ clips

def _wave(i, n, phase=0.0):
    return math.sin(TAU * i / n + phase)


def clip_wait():
    n = 8
    frames = []
    for i in range(n):
        b = _wave(i, n)
        frames.append(Pose(sx=1 + 0.025 * b, sy=1 - 0.03 * b, antenna=6 * _wave(i, n, 0.8),
                           fin_front=4 * b, fin_back=-4 * b, tail=5 * _wave(i, n, 1.2)))
    return frames


def clip_kyoro1():
    """Glance left, then right, then back."""
    looks = [(0, 0), (-9, 0), (-13, 0), (-13, 0), (-4, 0), (9, -1), (13, -1), (13, -1), (5, 0), (0, 0)]
    rots = [0, -2, -3, -3, -1, 2, 3.5, 3.5, 1, 0]
    return [Pose(look=(lx * 1.0, ly), rot=r, antenna=-r * 3) for (lx, ly), r in zip(looks, rots)]


def clip_kyoro2():
    """Look up, stretching, antenna bobbing."""
    ups = [0, 0.4, 0.8, 1, 1, 1, 1, 0.7, 0.3, 0]
    frames = []
    for i, u in enumerate(ups):
        frames.append(Pose(look=(-3 * u, -12 * u), sy=1 + 0.06 * u, sx=1 - 0.03 * u, rot=3 * u,
                           antenna=-14 * u + (4 * math.sin(i * 1.7) if u == 1 else 0),
                           mouth="o" if 0.9 < u else "smile"))
    return frames


def clip_kyoro3():
    """Curious head tilt one way, then the other."""
    tilts = [0, 5, 9, 10, 10, 6, -3, -8, -9, -9, -4, 0]
    return [Pose(rot=t, look=(t * 0.3, 2), antenna=t * 2.2, blush=0.55) for t in tilts]


def clip_kyoro4():
    """Blink twice with a little hop."""
    eo = [1, 0.5, 0, 0.6, 1, 0.5, 0, 0.6, 1, 1]
    hop = [0, 0, 0, 0, 0, -1, -1, 1, 0.5, 0]
    frames = []
    for e, h in zip(eo, hop):
        frames.append(Pose(eye_open=e, sy=1 + 0.05 * h, sx=1 - 0.04 * h, antenna=-10 * h))
    return frames


def clip_walk():
    n = 8
    frames = []
    for i in range(n):
        w = _wave(i, n)
        frames.append(Pose(rot=-2.5 * w, fin_front=28 * w, fin_back=-28 * w, tail=10 * _wave(i, n, 1.0),
                           sy=1 - 0.02 * abs(w), antenna=8 * _wave(i, n, 0.7), look=(-4, 0)))
    return frames


def clip_dash():
    n = 6
    frames = []
    for i in range(n):
        w = _wave(i, n)
        frames.append(Pose(rot=-5, sx=1.1, sy=0.93, fin_front=40 * w + 20, fin_back=-40 * w + 20,
                           fin_blur=True, tail=18 * _wave(i, n, 0.5), antenna=34 + 4 * w, antenna_len=0.9,
                           eye_style="focus", look=(-8, 2), mouth="flat", speed_lines=0.75 + 0.25 * w))
    return frames


def clip_eat():
    """Chomp, munch munch with puffed cheeks, gulp, happy."""
    steps = [
        dict(mouth="open", mouth_open=1.0, eye_style="wide", look=(-6, 0)),
        dict(mouth="chew", cheek=0.8, eye_style="happy", sy=0.96, sx=1.03),
        dict(mouth="open", mouth_open=0.12, cheek=1.0, eye_style="happy", sy=1.0),
        dict(mouth="chew", cheek=0.6, eye_style="happy", sy=0.96, sx=1.03),
        dict(mouth="open", mouth_open=0.12, cheek=1.0, eye_style="happy", sy=1.0),
        dict(mouth="chew", cheek=0.6, eye_style="happy", sy=0.96, sx=1.03),
        dict(mouth="open", mouth_open=0.12, cheek=1.0, eye_style="open", sy=1.0),
        dict(mouth="chew", cheek=0.6, eye_style="happy", sy=0.96, sx=1.03),
        dict(mouth="open", mouth_open=0.1, cheek=0.9, eye_style="happy", sy=1.0),
        dict(mouth="chew", cheek=0.4, eye_style="happy", sy=0.97, sx=1.02),
        dict(mouth="o", cheek=0.0, eye_style="squeeze", sy=1.05, sx=0.97),
        dict(mouth="smile", eye_style="happy", blush=1.0, sparkles=[(300, 92, 18, 1.0), (345, 128, 11, 0.9)]),
    ]
    return [Pose(**s) for s in steps]


def clip_sleep():
    n = 8
    frames = []
    for i in range(n):
        b = _wave(i, n)
        t = i / n
        zees = []
        for k in range(2):
            tt = (t + k * 0.5) % 1.0
            a = math.sin(math.pi * tt)
            zees.append((332 + 70 * tt, 150 - 90 * tt, 20 + 18 * tt, a))
        frames.append(Pose(eye_style="sleep", mouth="sleep", sx=1 + 0.03 * b, sy=1 - 0.035 * b,
                           antenna=28 + 4 * b, antenna_len=0.85, fin_front=-6, fin_back=6,
                           blush=0.6, zees=zees))
    return frames


HIKKOMI_ROLL = [0.0, 0.0, 0.15, 0.35, 0.6, 0.82, 0.97, 1.0]


def clip_hikkomi():
    frames = []
    for i, r in enumerate(HIKKOMI_ROLL):
        if i == 0:
            frames.append(Pose(eye_style="wide", eye_scale=1.08, mouth="o", sweat=1.0, sy=1.05, sx=0.97, antenna=-16))
        elif i == 1:
            frames.append(Pose(eye_style="squeeze", mouth="flat", sy=0.9, sx=1.06, antenna=20, sweat=0.6,
                               fin_front=-25, fin_back=25))
        else:
            squash = 1 - 0.06 * math.sin(math.pi * r)
            if i == len(HIKKOMI_ROLL) - 2:
                squash = 0.95
            frames.append(Pose(roll=r, eye_style="squeeze", mouth="flat", sy=squash, sx=2 - squash,
                               antenna=30 * r, antenna_len=1 - 0.5 * r, fin_front=-40 * r, fin_back=40 * r,
                               eye_open=0))
    frames[-1] = Pose(roll=1.0, eye_style="sleep", eye_open=0)
    return frames


def clip_hikkomi_hold():
    n = 4
    return [Pose(roll=1.0, eye_style="sleep", eye_open=0, sx=1 + 0.015 * _wave(i, n), sy=1 - 0.015 * _wave(i, n))
            for i in range(n)]


def clip_mezame():
    rolls = [1.0, 1.0, 0.9, 0.7, 0.45, 0.2, 0.0, 0.0, 0.0, 0.0]
    frames = []
    for i, r in enumerate(rolls):
        if i == 0:
            frames.append(Pose(roll=1.0, eye_style="sleep"))
        elif i == 1:
            frames.append(Pose(roll=1.0, eye_style="open", eye_open=1, sx=1.04, sy=0.96))
        elif r > 0:
            frames.append(Pose(roll=r, eye_style="open", eye_open=0.5, sy=1 + 0.06 * (1 - r), sx=1 - 0.03 * (1 - r),
                               antenna=20 * r, antenna_len=1 - 0.5 * r))
        elif i == 6:
            frames.append(Pose(sy=1.07, sx=0.95, antenna=-18, eye_open=1, mouth="o", fin_front=-20, fin_back=20))
        elif i == 7:
            frames.append(Pose(sy=0.96, sx=1.03, antenna=10, eye_open=0.0))
        elif i == 8:
            frames.append(Pose(sy=1.0, antenna=-4, eye_open=1))
        else:
            frames.append(Pose(antenna=0, eye_open=1))
    return frames


def clip_amae():
    n = 12
    frames = []
    for i in range(n):
        w = _wave(i, 6)
        t = i / n
        hearts = []
        for k in range(3):
            tt = (t + k / 3) % 1.0
            a = min(1.0, math.sin(math.pi * tt) * 1.6)
            hx = (320, 380, 270)[k] + 12 * math.sin(tt * 6 + k)
            hearts.append((hx, 140 - 110 * tt, 17 + 9 * tt, a))
        frames.append(Pose(rot=8 * w, sx=1 + 0.03 * abs(w), sy=1 - 0.03 * abs(w), eye_style="happy",
                           mouth="open", mouth_open=0.45, blush=1.0, antenna=-12 * w,
                           fin_front=20 * w, fin_back=-20 * w, tail=14 * w, hearts=hearts))
    return frames


CLIPS = [
    # name, fps, loop, next, builder
    ("Wait", 6, True, None, clip_wait),
    ("Kyoro1", 8, True, None, clip_kyoro1),
    ("Kyoro2", 8, True, None, clip_kyoro2),
    ("Kyoro3", 8, True, None, clip_kyoro3),
    ("Kyoro4", 10, True, None, clip_kyoro4),
    ("Walk", 10, True, None, clip_walk),
    ("Dash", 16, True, None, clip_dash),
    # four frames a second: the munching runs 3 s, the gulp lands when the swallow sound plays
    ("Eat", 4, False, "Wait", clip_eat),
    ("Sleep", 4, True, None, clip_sleep),
    ("Hikkomi", 12, False, "HikkomiHold", clip_hikkomi),
    ("HikkomiHold", 3, True, None, clip_hikkomi_hold),
    ("Mezame", 12, False, "Wait", clip_mezame),
    ("Amae", 12, False, "Wait", clip_amae),
]


def render_pose(p, mirror=False, size=DESIGN):
    """The pose on a size x size canvas (design coordinates scaled to fit)."""
    s = surface(size, size)
    ctx = context(s)
    ctx.scale(size / DESIGN, size / DESIGN)
    if mirror:
        ctx.translate(DESIGN, 0)
        ctx.scale(-1, 1)
    draw_pet(ctx, p)
    return s


def build(out_dir):
    pet_dir = os.path.join(out_dir, "Pet")
    os.makedirs(pet_dir, exist_ok=True)
    clips = []
    for name, fps, loop, nxt, builder in CLIPS:
        poses = builder()
        assert 4 <= len(poses) <= 12, name
        files = []
        for i, p in enumerate(poses):
            fn = f"{name}_{i:02d}.png"
            save(render_pose(p, size=SIZE), os.path.join(pet_dir, fn))
            # twice the size, for a grown pet in a zoomed window; not listed in the manifest,
            # the game finds it beside the frame
            save(render_pose(p, size=SIZE * 2), os.path.join(pet_dir, fn.replace(".png", "@2x.png")))
            files.append(fn)
        clips.append({"name": name, "fps": fps, "loop": loop, "frames": files, "next": nxt})
    k = SIZE / DESIGN
    manifest = {
        "frameWidth": SIZE,
        "frameHeight": SIZE,
        "pixelsPerUnit": round(PPU * k, 4),
        # the object's origin: the canvas centre, in px of the saved frame with y from the top
        "pivot": {"x": CX * k, "y": CY * k},
        # where the "mouse_pos" marker goes, px with y from the top; the same in every frame
        "mouth": {"x": MOUTH[0] * k, "y": MOUTH[1] * k},
        # the body circle in world units at scale 1, offset from the pivot with y up; a little
        # generous so that a small pet is still easy to tap
        "collider": {"radius": round(BODY_R / PPU, 4),
                     "offsetX": round((BODY_C[0] - CX) / PPU, 4),
                     "offsetY": round((CY - BODY_C[1]) / PPU, 4)},
        "clips": clips,
    }
    with open(os.path.join(pet_dir, "pet.json"), "w", encoding="utf-8", newline="\n") as f:
        json.dump(manifest, f, indent=2)
        f.write("\n")
    return manifest


def pose_for_icon():
    return Pose(eye_style="open", blush=0.9, mouth="open", mouth_open=0.35, antenna=-6)


__all__ = ["build", "render_pose", "draw_pet", "Pose", "CLIPS", "MOUTH", "SIZE", "PPU"]
