"""Small drawing helpers shared by the art generators (pycairo + numpy)."""

import math
import os
import shutil
import subprocess

import cairo
import numpy as np

TAU = 2 * math.pi


def hexrgb(h, a=1.0):
    """'#rrggbb' -> (r, g, b, a) floats."""
    h = h.lstrip("#")
    return (int(h[0:2], 16) / 255, int(h[2:4], 16) / 255, int(h[4:6], 16) / 255, a)


def mix(c1, c2, t):
    return tuple(a + (b - a) * t for a, b in zip(c1, c2))


def surface(w, h):
    return cairo.ImageSurface(cairo.FORMAT_ARGB32, w, h)


def context(surf):
    ctx = cairo.Context(surf)
    ctx.set_antialias(cairo.ANTIALIAS_BEST)
    ctx.set_line_cap(cairo.LINE_CAP_ROUND)
    ctx.set_line_join(cairo.LINE_JOIN_ROUND)
    return ctx


def ellipse(ctx, cx, cy, rx, ry, angle=0.0):
    ctx.save()
    ctx.translate(cx, cy)
    if angle:
        ctx.rotate(angle)
    ctx.scale(max(rx, 1e-3), max(ry, 1e-3))
    ctx.new_sub_path()
    ctx.arc(0, 0, 1, 0, TAU)
    ctx.close_path()
    ctx.restore()


def round_rect(ctx, x, y, w, h, r):
    r = min(r, w / 2, h / 2)
    ctx.new_sub_path()
    ctx.arc(x + w - r, y + r, r, -math.pi / 2, 0)
    ctx.arc(x + w - r, y + h - r, r, 0, math.pi / 2)
    ctx.arc(x + r, y + h - r, r, math.pi / 2, math.pi)
    ctx.arc(x + r, y + r, r, math.pi, 3 * math.pi / 2)
    ctx.close_path()


def smooth_closed(ctx, pts, tension=1.0):
    """Closed Catmull-Rom spline through pts, as cubic Beziers."""
    n = len(pts)
    ctx.new_sub_path()
    ctx.move_to(*pts[0])
    for i in range(n):
        p0, p1, p2, p3 = pts[i - 1], pts[i], pts[(i + 1) % n], pts[(i + 2) % n]
        c1 = (p1[0] + (p2[0] - p0[0]) * tension / 6, p1[1] + (p2[1] - p0[1]) * tension / 6)
        c2 = (p2[0] - (p3[0] - p1[0]) * tension / 6, p2[1] - (p3[1] - p1[1]) * tension / 6)
        ctx.curve_to(c1[0], c1[1], c2[0], c2[1], p2[0], p2[1])
    ctx.close_path()


def heart(ctx, cx, cy, s):
    ctx.new_sub_path()
    ctx.move_to(cx, cy + s * 0.9)
    ctx.curve_to(cx - s * 1.3, cy + s * 0.1, cx - s * 0.9, cy - s * 0.95, cx, cy - s * 0.35)
    ctx.curve_to(cx + s * 0.9, cy - s * 0.95, cx + s * 1.3, cy + s * 0.1, cx, cy + s * 0.9)
    ctx.close_path()


def star(ctx, cx, cy, r_out, r_in, points=5, rot=-math.pi / 2):
    ctx.new_sub_path()
    for i in range(points * 2):
        r = r_out if i % 2 == 0 else r_in
        a = rot + i * math.pi / points
        x, y = cx + r * math.cos(a), cy + r * math.sin(a)
        if i == 0:
            ctx.move_to(x, y)
        else:
            ctx.line_to(x, y)
    ctx.close_path()


def soft_star(ctx, cx, cy, r_out, r_in, points=5, rot=-math.pi / 2, round_k=0.35):
    """A star with rounded points (cute puzzle-piece look)."""
    pts = []
    for i in range(points * 2):
        r = r_out if i % 2 == 0 else r_in
        a = rot + i * math.pi / points
        pts.append((cx + r * math.cos(a), cy + r * math.sin(a)))
    smooth_closed(ctx, pts, tension=round_k)


def linear(x0, y0, x1, y1, stops):
    g = cairo.LinearGradient(x0, y0, x1, y1)
    for off, col in stops:
        g.add_color_stop_rgba(off, *col)
    return g


def radial(cx, cy, r0, r1, stops, fx=None, fy=None):
    g = cairo.RadialGradient(cx if fx is None else fx, cy if fy is None else fy, r0, cx, cy, r1)
    for off, col in stops:
        g.add_color_stop_rgba(off, *col)
    return g


# ---------------------------------------------------------------- pixels

def to_array(surf):
    """View of the surface's premultiplied BGRA pixels as an (h, w, 4) uint8 array."""
    surf.flush()
    h, stride = surf.get_height(), surf.get_stride()
    buf = surf.get_data()
    arr = np.ndarray((h, stride // 4, 4), dtype=np.uint8, buffer=buf)
    return arr[:, : surf.get_width(), :]


def from_float(arr_f):
    """(h, w, 4) float premultiplied BGRA in 0..1 -> new surface."""
    h, w = arr_f.shape[:2]
    surf = surface(w, h)
    dst = to_array(surf)
    dst[...] = np.clip(arr_f * 255 + 0.5, 0, 255).astype(np.uint8)
    surf.mark_dirty()
    return surf


def downsample(surf, factor):
    """The surface shrunk by a whole factor, each pixel the mean of a factor x factor block
    (premultiplied, so edges against transparency stay clean)."""
    a = to_array(surf).astype(np.float64) / 255
    h, w = a.shape[0] // factor, a.shape[1] // factor
    a = a[: h * factor, : w * factor].reshape(h, factor, w, factor, 4).mean(axis=(1, 3))
    return from_float(a)


def _box_blur_axis(a, r, axis, wrap):
    if r < 1:
        return a
    n = a.shape[axis]
    if wrap:
        pad = np.concatenate([np.take(a, range(n - r - 1, n), axis=axis), a,
                              np.take(a, range(0, r), axis=axis)], axis=axis)
    else:
        widths = [(0, 0)] * a.ndim
        widths[axis] = (r + 1, r)
        pad = np.pad(a, widths, mode="edge")
    c = np.cumsum(pad, axis=axis, dtype=np.float64)
    hi = np.take(c, range(2 * r + 1, 2 * r + 1 + n), axis=axis)
    lo = np.take(c, range(0, n), axis=axis)
    return (hi - lo) / (2 * r + 1)


def blur_array(a, radius, wrap=False):
    """Approximate Gaussian blur: three box passes per axis."""
    r = max(1, int(round(radius / 1.7)))
    out = a.astype(np.float64)
    for _ in range(3):
        out = _box_blur_axis(out, r, 0, wrap)
        out = _box_blur_axis(out, r, 1, wrap)
    return out


def blurred(surf, radius, wrap=False):
    a = to_array(surf).astype(np.float64) / 255
    return from_float(blur_array(a, radius, wrap))


def shadow_from(surf, radius, color=(0, 0, 0), opacity=0.35):
    """A blurred, single-colour copy of the surface's alpha."""
    alpha = to_array(surf)[:, :, 3].astype(np.float64) / 255
    alpha = blur_array(alpha, radius) * opacity
    h, w = alpha.shape
    out = np.zeros((h, w, 4))
    out[:, :, 0] = color[2] * alpha
    out[:, :, 1] = color[1] * alpha
    out[:, :, 2] = color[0] * alpha
    out[:, :, 3] = alpha
    return from_float(out)


def paint_surface(ctx, surf, x=0, y=0, alpha=1.0):
    ctx.save()
    ctx.set_source_surface(surf, x, y)
    ctx.paint_with_alpha(alpha)
    ctx.restore()


# ---------------------------------------------------------------- output

_PNGQUANT = shutil.which("pngquant")
_OPTIPNG = shutil.which("optipng")
WRITTEN = []


def save(surf, path, quant=True, quality="85-98"):
    """Write a straight-alpha RGBA PNG (cairo un-premultiplies on write), then shrink it.

    pngquant turns it into a palette PNG with full alpha (still straight alpha, loads as
    RGBA everywhere); optipng is used when pngquant is missing or for lossless files.
    Both tools are deterministic, so the same script gives the same bytes.
    """
    os.makedirs(os.path.dirname(path), exist_ok=True)
    surf.write_to_png(path)
    if quant and _PNGQUANT:
        subprocess.run([_PNGQUANT, "--force", "--skip-if-larger", "--strip", "--speed", "1",
                        "--quality", quality, "--output", path, path],
                       check=False, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    elif _OPTIPNG:
        subprocess.run([_OPTIPNG, "-quiet", "-o2", path], check=False)
    WRITTEN.append(path)
