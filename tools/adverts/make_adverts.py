#!/usr/bin/env python3
"""Makes the house-advert and rewarded-video pictures of the maker server's advert folder.

Each picture is a night sky gradient with a moon, a row of roof and tree silhouettes, a title
and a tagline in the game's own font (content/fonts/DejaVuSans.ttf), drawn with ImageMagick.
Run from the repository root:  python3 tools/adverts/make_adverts.py
The output has no time stamps, so it is the same on every run.
"""

import os
import random
import subprocess
import sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "..")
OUT = os.path.join(ROOT, "src", "MakerServer", "adverts")
FONT = os.path.join(ROOT, "content", "fonts", "DejaVuSans.ttf")

# name, size, sky top, sky bottom, moon colour, title, tagline
PICTURES = [
    ("advert-1.png", (960, 540), "#05060c", "#1c2440", "#e8e0c8", "SERAM 2", "The road past the rice fields - coming soon"),
    ("advert-2.jpg", (960, 540), "#0a0505", "#3a1410", "#ffb070", "PASAR MALAM", "A night market that should not be there"),
    ("advert-3.png", (960, 540), "#020806", "#10301e", "#c8f0d0", "SUMUR", "Do not look down the old well"),
    ("video-1.png", (1280, 720), "#04040a", "#26203a", "#f0e6d0", "Watch to the end", "Your coins are waiting"),
    ("video-2.png", (1280, 720), "#060404", "#3a2616", "#ffd090", "Kampung Seram", "Every village has its night"),
]


def skyline(w, h, seed):
    """Polygon points of houses and trees along the bottom of the picture."""
    rnd = random.Random(seed)
    pts = [f"0,{h}"]
    x = 0
    base = int(h * 0.82)
    while x < w:
        kind = rnd.random()
        width = rnd.randint(w // 14, w // 7)
        if kind < 0.5:  # a house with a pointed roof
            wall = base - rnd.randint(h // 14, h // 8)
            roof = wall - rnd.randint(h // 16, h // 9)
            pts += [f"{x},{wall}", f"{x + width // 2},{roof}", f"{x + width},{wall}"]
        else:  # a round tree crown on a trunk
            top = base - rnd.randint(h // 6, h // 4)
            steps = 8
            for i in range(steps + 1):
                fx = x + width * i / steps
                dy = (1 - ((i - steps / 2) / (steps / 2)) ** 2) ** 0.5
                pts.append(f"{int(fx)},{int(base - (base - top) * dy)}")
        x += width
    pts += [f"{w},{base}", f"{w},{h}"]
    return " ".join(pts)


def make(name, size, top, bottom, moon, title, tagline, seed):
    w, h = size
    r = h // 9
    mx, my = int(w * 0.78), int(h * 0.24)
    cmd = [
        "convert", "-size", f"{w}x{h}", f"gradient:{top}-{bottom}",
        "-fill", moon, "-draw", f"circle {mx},{my} {mx + r},{my}",
        "-fill", "#020203", "-draw", f"polygon {skyline(w, h, seed)}",
        "-font", FONT, "-fill", "#e0d8c8", "-pointsize", str(h // 8),
        "-gravity", "northwest", "-annotate", f"+{w // 16}+{h // 8}", title,
        "-fill", "#a8a090", "-pointsize", str(h // 22),
        "-annotate", f"+{w // 16}+{h // 8 + h // 6}", tagline,
        "-fill", "#c8a070", "-pointsize", str(h // 26),
        "-gravity", "southeast", "-annotate", f"+{w // 30}+{h // 30}", "seram.example",
        "-strip", "-define", "png:exclude-chunks=date,time",
    ]
    if name.endswith(".jpg"):
        cmd += ["-quality", "85"]
    cmd.append(os.path.join(OUT, name))
    subprocess.run(cmd, check=True)


def main():
    os.makedirs(OUT, exist_ok=True)
    for i, p in enumerate(PICTURES):
        make(*p, seed=i + 1)
        print("wrote", os.path.join("src", "MakerServer", "adverts", p[0]))
    return 0


if __name__ == "__main__":
    sys.exit(main())
