#!/usr/bin/env python3
"""Scaffolds the game's content: fruit models, templates, assets, levels and their solution scripts.

The JSON it writes is the source of truth afterwards and may be edited by hand; run this again only to
start over (it overwrites the files it makes). Levels are described in LEVELS below: each lists its
objects and the waypoints of a winning stroke, from which both the level's hint and its solution
script are made.
"""
import json, math, os, sys

ROOT = os.path.join(os.path.dirname(os.path.abspath(__file__)), "..", "content")

def write(rel, data):
    path = os.path.join(ROOT, rel)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w") as f:
        json.dump(data, f, indent=2)
        f.write("\n")

def part(shape, pos=(0, 0, 0), scale=(1, 1, 1), color="#ffffff", rot=(0, 0, 0), unlit=False):
    p = {"Shape": shape, "Position": list(pos), "Scale": list(scale), "Color": color}
    if any(rot):
        p["Rotation"] = list(rot)
    if unlit:
        p["Unlit"] = True
    return p

# ---------------------------------------------------------------- fruit models
# Each fruit: the whole model, the two halves (inner colour shows on the cut face), juice colours.
STEM = "#6b4a2b"
LEAF = "#3f9b3a"

def half(shell, flesh, scale=(0.7, 0.7, 0.7), seed=None):
    # A hemisphere lying on its cut face: shell on top, flesh disc below.
    parts = [part("HemiSphere", (0, 0, 0), scale, shell),
             part("Cylinder", (0, -0.01, 0), (scale[0] * 0.98, 0.03, scale[2] * 0.98), flesh)]
    if seed:
        parts.append(part("Cylinder", (0, 0.0, 0), (scale[0] * 0.3, 0.04, scale[2] * 0.3), seed))
    return parts

FRUITS = {
    "Cherries": dict(
        whole=[part("Sphere", (-0.17, -0.1, 0), (0.38, 0.38, 0.38), "#c4122f"),
               part("Sphere", (0.19, -0.14, 0.05), (0.38, 0.38, 0.38), "#b00d27"),
               part("Cylinder", (-0.09, 0.16, 0), (0.04, 0.42, 0.04), STEM, rot=(0, 0, -20)),
               part("Cylinder", (0.1, 0.14, 0.02), (0.04, 0.42, 0.04), STEM, rot=(0, 0, 25)),
               part("Sphere", (0.05, 0.36, 0), (0.2, 0.06, 0.12), LEAF)],
        halves=[[part("Sphere", (0, 0, 0), (0.38, 0.38, 0.38), "#c4122f")],
                [part("Sphere", (0, 0, 0), (0.38, 0.38, 0.38), "#b00d27"),
                 part("Cylinder", (0, 0.25, 0), (0.04, 0.3, 0.04), STEM)]],
        juice=("#d0102a", "#ff4060")),
    "Banana": dict(
        whole=[part("Capsule", (x, 0.09 * (abs(x) / 0.3) ** 2 * 3, 0), (0.2, 0.26, 0.2), "#f7d93b", rot=(0, 0, 90 - a))
               for x, a in ((-0.3, 40), (-0.15, 18), (0.0, 0), (0.15, -18), (0.3, -40))]
              + [part("Sphere", (-0.42, 0.28, 0), (0.08, 0.08, 0.08), "#5a3d1c"),
                 part("Cylinder", (0.43, 0.3, 0), (0.06, 0.14, 0.06), "#8c6b2a", rot=(0, 0, -40))],
        halves=[[part("Capsule", (0, 0, 0), (0.2, 0.3, 0.2), "#f7d93b", rot=(0, 0, 90)),
                 part("Cylinder", (0.16, 0, 0), (0.17, 0.02, 0.17), "#fff3b8", rot=(0, 0, 90))],
                [part("Capsule", (0, 0, 0), (0.2, 0.3, 0.2), "#f2cf2a", rot=(0, 0, 90)),
                 part("Cylinder", (-0.16, 0, 0), (0.17, 0.02, 0.17), "#fff3b8", rot=(0, 0, 90))]],
        juice=("#fff07a", "#ffe24a")),
    "Apple": dict(
        whole=[part("Sphere", (0, 0, 0), (0.72, 0.66, 0.72), "#d62d2d"),
               part("Sphere", (-0.12, 0.12, -0.2), (0.22, 0.18, 0.16), "#f06a5a"),
               part("Cylinder", (0, 0.38, 0), (0.05, 0.2, 0.05), STEM),
               part("Sphere", (0.1, 0.42, 0), (0.22, 0.05, 0.12), LEAF, rot=(0, 30, 20))],
        halves=[half("#d62d2d", "#fbefc4", seed="#6b4a2b"), half("#c82424", "#fbefc4", seed="#6b4a2b")],
        juice=("#ffe9a8", "#ff5a4a")),
    "Pear": dict(
        whole=[part("Sphere", (0, -0.1, 0), (0.64, 0.6, 0.64), "#b5d13a"),
               part("Sphere", (0, 0.2, 0), (0.42, 0.5, 0.42), "#bfd84a"),
               part("Cylinder", (0, 0.5, 0), (0.05, 0.2, 0.05), STEM, rot=(0, 0, 12))],
        halves=[half("#b5d13a", "#f4f1c0"), half("#a9c632", "#f4f1c0")],
        juice=("#eef5b0", "#c7e05a")),
    "Avocado": dict(
        whole=[part("Sphere", (0, -0.05, 0), (0.6, 0.78, 0.55), "#2f4a1e"),
               part("Sphere", (0, 0.22, 0), (0.42, 0.42, 0.4), "#35531f")],
        halves=[half("#2f4a1e", "#d7e27a", (0.6, 0.5, 0.75), seed="#7a4a22"), half("#2a4419", "#d7e27a", (0.6, 0.5, 0.75))],
        juice=("#c8d86a", "#8fb33a")),
    "Orange": dict(
        whole=[part("Sphere", (0, 0, 0), (0.72, 0.72, 0.72), "#f58a1f"),
               part("Sphere", (-0.14, 0.14, -0.22), (0.2, 0.16, 0.14), "#ffb45a"),
               part("Sphere", (0, 0.36, 0), (0.1, 0.06, 0.1), "#4c8a2b")],
        halves=[half("#f58a1f", "#ffb347", seed="#ffe2b0"), half("#ef8018", "#ffb347", seed="#ffe2b0")],
        juice=("#ffa030", "#ffd070")),
    "Lemon": dict(
        whole=[part("Sphere", (0, 0, 0), (0.8, 0.56, 0.56), "#f6e02a"),
               part("Sphere", (0.42, 0, 0), (0.16, 0.14, 0.14), "#f0d820"),
               part("Sphere", (-0.42, 0, 0), (0.14, 0.12, 0.12), "#f0d820")],
        halves=[half("#f6e02a", "#fbf6a0", (0.56, 0.5, 0.56), seed="#fffbe0"), half("#eed520", "#fbf6a0", (0.56, 0.5, 0.56), seed="#fffbe0")],
        juice=("#fff27a", "#fff9c0")),
    "Peach": dict(
        whole=[part("Sphere", (0, 0, 0), (0.7, 0.68, 0.7), "#ffa07a"),
               part("Sphere", (0.14, 0.06, -0.18), (0.32, 0.3, 0.3), "#f06a5a"),
               part("Sphere", (0.08, 0.36, 0), (0.24, 0.05, 0.12), LEAF, rot=(0, -20, 15))],
        halves=[half("#ffa07a", "#ffc36b", seed="#9a4a2a"), half("#f79373", "#ffc36b")],
        juice=("#ffb070", "#ffd0a0")),
    "Peanut": dict(
        whole=[part("Sphere", (-0.2, 0, 0), (0.42, 0.4, 0.4), "#c9a36b"),
               part("Sphere", (0.2, 0, 0), (0.44, 0.42, 0.42), "#c49b60"),
               part("Cylinder", (0, 0, 0), (0.3, 0.26, 0.3), "#c9a36b", rot=(0, 0, 90))],
        halves=[[part("Sphere", (0, 0, 0), (0.42, 0.4, 0.4), "#c9a36b"), part("Sphere", (0, 0.05, 0), (0.2, 0.2, 0.2), "#e8c79a")],
                [part("Sphere", (0, 0, 0), (0.44, 0.42, 0.42), "#c49b60"), part("Sphere", (0, 0.05, 0), (0.2, 0.2, 0.2), "#e8c79a")]],
        juice=("#d9b47a", "#a07840")),
    "Strawberry": dict(
        whole=[part("Cone", (0, -0.05, 0), (0.62, 0.7, 0.62), "#e8243c", rot=(180, 0, 0)),
               part("Sphere", (0, 0.22, 0), (0.62, 0.3, 0.62), "#e8243c")]
              + [part("Sphere", (0.22 * math.cos(a), 0.05, 0.22 * math.sin(a)), (0.05, 0.05, 0.05), "#ffe27a")
                 for a in [i * 1.05 for i in range(6)]]
              + [part("Cone", (0, 0.36, 0), (0.5, 0.12, 0.5), LEAF)],
        halves=[half("#e8243c", "#ff8a98", (0.6, 0.6, 0.6)), half("#d81f35", "#ff8a98", (0.6, 0.6, 0.6))],
        juice=("#ff2d4a", "#ff8a98")),
    "Watermelon": dict(
        whole=[part("Sphere", (0, 0, 0), (0.95, 0.8, 0.8), "#2f8f3a")]
              + [part("Sphere", (0, 0, 0), (0.96, 0.81, 0.12), "#1d5e24", rot=(a, 0, 0)) for a in (0, 45, 90, 135)],
        halves=[half("#2f8f3a", "#f2455a", (0.8, 0.6, 0.8), seed="#1a1a1a"), half("#2a8535", "#f2455a", (0.8, 0.6, 0.8), seed="#1a1a1a")],
        juice=("#ff3a55", "#ff8a90")),
}

def fruit_assets():
    for name, f in FRUITS.items():
        low = name.lower()
        write(f"assets/models/{low}.json", {"kind": "Model", "Parts": f["whole"]})
        for i, h in enumerate(f["halves"]):
            write(f"assets/models/{low}-half-{i + 1}.json", {"kind": "Model", "Parts": h})
        write(f"assets/materials/{low}-icon.json", {"kind": "Material", "Color": "#ffffff", "IconModel": f"assets/models/{low}.json"})
        write(f"assets/pickups/{low}.json", {"kind": "PickUpType", "TypeName": name, "UI_Icon": f"assets/materials/{low}-icon.json", "Value": 1})
        a, b = f["juice"]
        write(f"assets/particles/juice-{low}.json", {
            "kind": "ParticleSetup", "Duration": 0.5, "LifetimeMin": 0.45, "LifetimeMax": 0.9,
            "SpeedMin": 2.5, "SpeedMax": 5.0, "SizeMin": 0.22, "SizeMax": 0.42, "EndSize": 0.6,
            "ColorA": a, "ColorB": b, "EndAlpha": 0.0, "Gravity": 1.2, "Drag": 1.0, "ShapeRadius": 0.3,
            "VerticalSpread": 0.6, "UpwardSpeed": 2.0, "Bursts": [{"Time": 0, "Count": 26}], "MaxParticles": 96})
        write(f"templates/{low}.json", fruit_template(name))

# Fruits are drawn larger than their trigger volumes, so they read well from the camera's height.
VISUAL_SCALE = 1.35

def fruit_template(name):
    low = name.lower()
    pieces = []
    for i, dx in enumerate((-0.18, 0.18)):
        pieces.append({
            "name": f"Piece{i + 1}", "layer": 9, "position": [dx, 0, 0], "scale": VISUAL_SCALE,
            "components": [
                {"type": "MeshRenderer", "model": f"assets/models/{low}-half-{i + 1}.json", "enabled": False},
                {"type": "RigidBody", "mass": 0.3, "useGravity": False},
                {"type": "BoxCollider", "size": [0.5, 0.3, 0.5]},
            ]})
    return {"object": {
        "name": name, "layer": 2,
        "components": [
            {"type": "PickableObject", "Type": f"assets/pickups/{low}.json",
             "WholeFruit": {"ref": "Whole"}, "FruitPieces": [{"ref": "Piece1"}, {"ref": "Piece2"}],
             "coll": {"ref": name}, "splashPS": {"ref": "Splash"}},
            {"type": "SphereCollider", "isTrigger": True, "radius": 0.55},
        ],
        "children": [
            {"name": "Whole", "layer": 2, "scale": VISUAL_SCALE, "components": [{"type": "MeshRenderer", "model": f"assets/models/{low}.json"}]},
            *pieces,
            {"name": "Splash", "layer": 2, "components": [{"type": "ParticleSystem", "setup": "assets/particles/splash.json"}]},
        ]}}

# ---------------------------------------------------------------- the flyer, obstacles, checkpoints, balloons
FLYER = [
    part("Capsule", (0, 0, 0), (0.32, 0.5, 0.32), "#f4f4f8", rot=(90, 0, 0)),          # fuselage along +z
    part("Sphere", (0, 0.09, 0.16), (0.2, 0.16, 0.26), "#3aa7e8"),                    # canopy
    part("Cube", (0, -0.02, -0.02), (1.3, 0.05, 0.26), "#ff6b3d"),                    # wings
    part("Cube", (0.62, -0.02, -0.02), (0.12, 0.06, 0.28), "#ffd23d"),                # wing tips
    part("Cube", (-0.62, -0.02, -0.02), (0.12, 0.06, 0.28), "#ffd23d"),
    part("Cube", (0, 0.02, -0.44), (0.5, 0.04, 0.14), "#ff6b3d"),                     # tailplane
    part("Cube", (0, 0.14, -0.44), (0.04, 0.24, 0.16), "#ff6b3d"),                    # fin
    part("Cylinder", (0, 0, 0.46), (0.1, 0.08, 0.1), "#555a66", rot=(90, 0, 0)),      # spinner
    part("Cube", (0, 0, 0.5), (0.56, 0.05, 0.02), "#2b2f38"),                         # propeller
    part("Cube", (0, 0, 0.5), (0.05, 0.56, 0.02), "#2b2f38"),
]

def other_assets():
    write("assets/models/flyer.json", {"kind": "Model", "Parts": FLYER})
    write("assets/models/rock.json", {"kind": "Model", "Parts": [
        part("Sphere", (0, 0.35, 0), (1.0, 0.75, 0.9), "#8a8f99"),
        part("Sphere", (0.3, 0.25, 0.25), (0.6, 0.5, 0.5), "#9aa0aa"),
        part("Sphere", (-0.28, 0.2, -0.2), (0.5, 0.4, 0.5), "#7b808a")]})
    write("assets/models/cactus.json", {"kind": "Model", "Parts": [
        part("Capsule", (0, 0.7, 0), (0.36, 0.7, 0.36), "#3c9a4a"),
        part("Capsule", (0.3, 0.8, 0), (0.2, 0.25, 0.2), "#3c9a4a", rot=(0, 0, -30)),
        part("Capsule", (-0.28, 0.6, 0), (0.2, 0.2, 0.2), "#3c9a4a", rot=(0, 0, 35)),
        part("Sphere", (0, 1.45, 0), (0.12, 0.12, 0.12), "#ff5fa2")]})
    write("assets/models/crate.json", {"kind": "Model", "Parts": [
        part("Cube", (0, 0.5, 0), (1, 1, 1), "#b07a3c"),
        part("Cube", (0, 0.5, 0), (1.02, 0.14, 1.02), "#8a5a28"),
        part("Cube", (0, 0.5, 0), (0.14, 1.02, 1.02), "#8a5a28")]})
    write("assets/models/checkpoint.json", {"kind": "Model", "Parts": [
        part("Torus", (0, 0, 0), (1.2, 1.2, 1.2), "#ffd23d", rot=(90, 0, 0), unlit=True),
        part("Cylinder", (0, -0.55, 0), (0.08, 0.5, 0.08), "#c0c4cc")]})
    write("assets/models/balloon.json", {"kind": "Model", "Parts": [
        part("Sphere", (0, 0.2, 0), (0.6, 0.72, 0.6), "#ff4f9a"),
        part("Cone", (0, -0.2, 0), (0.14, 0.12, 0.14), "#ff4f9a", rot=(180, 0, 0)),
        part("Cylinder", (0, -0.6, 0), (0.015, 0.7, 0.015), "#f0f0f0")]})
    write("assets/models/pad.json", {"kind": "Model", "Parts": [
        part("Cylinder", (0, 0, 0), (1.6, 0.06, 1.6), "#f4f4f8"),
        part("Cylinder", (0, 0.01, 0), (1.3, 0.07, 1.3), "#3aa7e8"),
        part("Cylinder", (0, 0.02, 0), (0.5, 0.08, 0.5), "#f4f4f8")]})
    write("assets/models/hand.json", {"kind": "Model", "Parts": [
        part("Capsule", (0, 0, 0), (0.22, 0.3, 0.22), "#ffe0c2"),
        part("Capsule", (0, 0.3, 0.02), (0.09, 0.18, 0.09), "#ffe0c2")]})
    write("assets/particles/splash.json", {
        "kind": "ParticleSetup", "Duration": 0.4, "LifetimeMin": 0.3, "LifetimeMax": 0.6,
        "SpeedMin": 1.0, "SpeedMax": 2.5, "SizeMin": 0.25, "SizeMax": 0.45, "EndSize": 1.6,
        "ColorA": "#ffffffcc", "ColorB": "#e6f7ffaa", "EndAlpha": 0.0, "Gravity": 0.3, "ShapeRadius": 0.2,
        "VerticalSpread": 0.25, "Bursts": [{"Time": 0, "Count": 10}], "MaxParticles": 32})
    write("assets/particles/good-end.json", {
        "kind": "ParticleSetup", "Duration": 0.8, "LifetimeMin": 0.6, "LifetimeMax": 1.2,
        "SpeedMin": 2.0, "SpeedMax": 5.0, "SizeMin": 0.12, "SizeMax": 0.3, "EndSize": 0.1,
        "ColorA": "#ffe25a", "ColorB": "#fff6c0", "EndAlpha": 0.0, "Gravity": 0.4, "ShapeRadius": 0.4,
        "UpwardSpeed": 1.5, "Bursts": [{"Time": 0, "Count": 40}], "MaxParticles": 128, "Additive": True})
    write("assets/particles/bad-end.json", {
        "kind": "ParticleSetup", "Duration": 0.6, "LifetimeMin": 0.5, "LifetimeMax": 0.9,
        "SpeedMin": 1.5, "SpeedMax": 3.5, "SizeMin": 0.2, "SizeMax": 0.4, "EndSize": 0.4,
        "ColorA": "#5a5f6a", "ColorB": "#9aa0aa", "EndAlpha": 0.0, "Gravity": -0.2, "ShapeRadius": 0.3,
        "Bursts": [{"Time": 0, "Count": 24}], "MaxParticles": 64})
    write("assets/particles/trail-sparkle.json", {
        "kind": "ParticleSetup", "Duration": 1, "LifetimeMin": 0.35, "LifetimeMax": 0.6,
        "SpeedMin": 0.1, "SpeedMax": 0.5, "SizeMin": 0.1, "SizeMax": 0.2, "EndSize": 0.0,
        "ColorA": "#ffffff", "ColorB": "#bfe8ff", "EndAlpha": 0.0, "ShapeRadius": 0.05, "UpwardSpeed": 0.4,
        "MaxParticles": 256, "Additive": True})
    write("assets/sounds/slice.json", {"kind": "SoundClip", "Synth": {
        "Wave": "triangle", "Frequency": 1240, "EndFrequency": 520, "Duration": 0.16, "Attack": 0.004, "Decay": 18, "Volume": 0.7}})

# ---------------------------------------------------------------- levels
# Ground plane: x from -6 to 6 (screen left to right), z from -11 (top of the screen) to 11 (bottom).
# The table below is written as seen on screen: x to the right, "z" growing DOWN the screen. The world has
# +z going up the screen (the camera looks toward +z), so every z is flipped when written.
PAD = (0.0, 9.0)
CAMERA_POS = [0, 21, -13.2]
CAMERA_ROT = [57, 0, 0]

def W(z):
    return round(-z, 3) + 0.0

# kind: objective fruits in order (name, kind, x, z); fillers; obstacles (model, x, z, size); checkpoints; balloons;
# way: waypoints of the winning stroke after the pad.
LEVELS = [
    dict(name="First slice", start=PAD, objectives=[("Apple", 0, 2)], way=[(0, 5), (0, 2), (0, -1)]),
    dict(name="Two in a row", start=PAD, objectives=[("Apple", -2, 4), ("Banana", 2, -1)],
         way=[(-1.5, 6), (-2, 4), (0, 1.5), (2, -1), (2.5, -3)]),
    dict(name="Mind the order", start=PAD, objectives=[("Orange", 2.5, 1), ("Lemon", -2.5, 3), ("Cherries", 0, -4)],
         fillers=[], way=[(2, 5), (2.5, 1), (0, 2.5), (-2.5, 3), (-2.5, 0), (0, -4), (0, -6)]),
    dict(name="Leave the strawberry", start=PAD, objectives=[("Pear", -1.5, 1), ("Peach", 1.5, 1)],
         fillers=[("Strawberry", 0, 4)], way=[(-2.5, 6), (-2.5, 3), (-1.5, 1), (0, -1), (1.5, 1), (2, 3)]),
    dict(name="Rocky field", start=PAD, objectives=[("Avocado", -3, 3), ("Orange", 3, -1), ("Apple", -1, -6)],
         obstacles=[("rock", 0, 4.5, 1.4), ("rock", 0, -2, 1.4), ("crate", 3.5, -4.5, 1.1)],
         way=[(-2.5, 7), (-3, 3), (-1, 1), (1.5, 1), (3, -1), (2, -3.5), (-1, -6), (-2.5, -8)]),
    dict(name="Apples count alike", start=PAD, objectives=[("Apple", 2.5, 5), ("Apple", -2.5, 0), ("Banana", 0, -5)],
         fillers=[("Apple", -2.5, 6.5), ("Watermelon", 1.5, 0.5)],
         way=[(2, 7), (2.5, 5), (0, 3), (-2.5, 0), (-2, -3), (0, -5), (1, -7)]),
    dict(name="Through the ring", start=PAD, objectives=[("Lemon", -3, 4), ("Peanut", 0, -1), ("Strawberry", 3, -6)],
         obstacles=[("cactus", 0, 4, 1.0), ("cactus", -3, -3, 1.0), ("cactus", 3.5, -1.5, 1.0)],
         checkpoints=[(-1.5, 1.5)],
         way=[(-2.5, 6.5), (-3, 4), (-1.5, 1.5), (0, -1), (1.5, -3.5), (3, -6), (3.5, -8)]),
    dict(name="Balloon garden", start=PAD, objectives=[("Cherries", 2.5, 5), ("Watermelon", -2, 2), ("Peach", 2, -2), ("Pear", -1.5, -6)],
         fillers=[("Orange", 0, 6.5), ("Lemon", 0, -4)], balloons=[(0, 3.5), (0, 0), (0.5, -8)],
         way=[(2.5, 7.5), (2.5, 5), (0, 3.5), (-2, 2), (0, 0), (2, -2), (2.5, -4), (0.5, -5.5), (-1.5, -6), (-3, -7)]),
    dict(name="Slalom", start=PAD, objectives=[("Banana", -3, 5), ("Orange", 3, 2), ("Avocado", -3, -1), ("Lemon", 3, -4), ("Peanut", -2, -8)],
         obstacles=[("rock", 0.5, 5.5, 1.2), ("crate", -0.5, 2, 1.0), ("rock", 0.5, -1.2, 1.1), ("crate", -0.5, -4, 1.0)],
         fillers=[("Strawberry", 5, -1)],
         way=[(-2.5, 7.5), (-3, 5), (-1.5, 3.5), (1.5, 3.5), (3, 2), (2, 0.5), (-1, 0.2), (-3, -1), (-2, -2.5), (1.5, -2.5), (3, -4), (2, -6.5), (-2, -8), (-3.5, -9)]),
    dict(name="Grand tour", start=PAD, objectives=[("Strawberry", -3.5, 5), ("Pear", 0, 2.5), ("Cherries", 3.5, 0), ("Watermelon", 0, -3), ("Apple", -3.5, -6), ("Banana", 3, -8)],
         fillers=[("Peach", 3.5, 5.5), ("Lemon", -3.5, -1.5), ("Apple", 3.5, -4.5)],
         obstacles=[("rock", -1.5, 6.5, 1.2), ("cactus", 1.5, 0.9, 1.0), ("crate", -1.5, -1, 1.0), ("rock", 0, -6.5, 1.2)],
         checkpoints=[(1.8, -1.5)], balloons=[(-2, -4.5)],
         way=[(-2, 8.5), (-3.5, 7), (-3.5, 5), (-1.5, 3.5), (0, 2.5), (1.8, 3.2), (3.5, 1.5), (3.5, 0), (1.8, -1.5), (0, -3),
              (-2, -4.5), (-3.5, -6), (-2, -8), (0.5, -8.8), (3, -8), (4.5, -7.5)]),
]

SPACING = 0.45

def polyline(points, spacing=SPACING):
    out = [points[0]]
    carry = 0.0
    for (x0, z0), (x1, z1) in zip(points, points[1:]):
        seg = math.hypot(x1 - x0, z1 - z0)
        d = spacing - carry
        while d <= seg:
            t = d / seg
            out.append((x0 + (x1 - x0) * t, z0 + (z1 - z0) * t))
            d += spacing
        carry = seg - (d - spacing)
    if math.hypot(out[-1][0] - points[-1][0], out[-1][1] - points[-1][1]) > 0.37:
        out.append(points[-1])
    return [(round(x, 3), round(z, 3)) for x, z in out]

def seg_dist(p, a, b):
    ax, az = a; bx, bz = b; px, pz = p
    dx, dz = bx - ax, bz - az
    L2 = dx * dx + dz * dz
    t = 0 if L2 == 0 else max(0, min(1, ((px - ax) * dx + (pz - az) * dz) / L2))
    return math.hypot(px - (ax + t * dx), pz - (az + t * dz))

def check_level(i, L, path):
    """The stroke must touch the objectives in order and keep clear of everything else."""
    hit_r, clear_r = 0.55, 1.15
    fruits = [(k, x, z, True, j) for j, (k, x, z) in enumerate(L["objectives"])] +              [(k, x, z, False, -1) for (k, x, z) in L.get("fillers", [])]
    first = {}
    for n, (a, b) in enumerate(zip(path, path[1:])):
        for f in fruits:
            if seg_dist((f[1], f[2]), a, b) < hit_r and f not in first:
                first[f] = n
    order = sorted(first, key=lambda f: first[f])
    kinds = [f[0] for f in order]
    expected = [k for k, _, _ in L["objectives"]]
    # the tracker compares kinds; every fruit touched counts
    if kinds[:len(expected)] != expected:
        sys.exit(f"level {i + 1}: the stroke touches {kinds}, expected {expected}")
    for f in fruits:
        if f not in first:
            d = min(seg_dist((f[1], f[2]), a, b) for a, b in zip(path, path[1:]))
            if d < clear_r:
                sys.exit(f"level {i + 1}: the stroke passes {d:.2f} from the {f[0]} at ({f[1]}, {f[2]})")
    for (_, x, z, size) in L.get("obstacles", []):
        d = min(seg_dist((x, z), a, b) for a, b in zip(path, path[1:]))
        if d < size * 0.5 + 0.75:
            sys.exit(f"level {i + 1}: the stroke passes {d:.2f} from the obstacle at ({x}, {z})")

def ref(name):
    return {"ref": name}

def level_objects(i, L):
    n = f"L{i + 1:02d}"
    root = f"Level{i + 1:02d}"
    children, objectives, fillers = [], [], []
    for j, (kind, x, z) in enumerate(L["objectives"]):
        name = f"{n}.{kind}{j + 1}"
        objectives.append(ref(name))
        children.append({"name": name, "template": f"templates/{kind.lower()}.json", "position": [x, 0.6, W(z)]})
    for j, (kind, x, z) in enumerate(L.get("fillers", [])):
        name = f"{n}.Filler{j + 1}.{kind}"
        fillers.append(ref(name))
        children.append({"name": name, "template": f"templates/{kind.lower()}.json", "position": [x, 0.6, W(z)]})
    for j, (model, x, z, size) in enumerate(L.get("obstacles", [])):
        children.append({"name": f"{n}.Obstacle{j + 1}", "layer": 2, "position": [x, 0, W(z)], "scale": size,
                         "components": [{"type": "MeshRenderer", "model": f"assets/models/{model}.json"},
                                        {"type": "BoxCollider", "isTrigger": True, "center": [0, 0.75, 0], "size": [0.9, 1.5, 0.9]},
                                        {"type": "DetectObstacle"}]})
    for j, (x, z) in enumerate(L.get("checkpoints", [])):
        children.append({"name": f"{n}.Checkpoint{j + 1}", "layer": 2, "position": [x, 1.1, W(z)],
                         "components": [{"type": "MeshRenderer", "model": "assets/models/checkpoint.json"},
                                        {"type": "SphereCollider", "isTrigger": True, "radius": 0.5},
                                        {"type": "DetectChekpoint"}]})
    for j, (x, z) in enumerate(L.get("balloons", [])):
        children.append({"name": f"{n}.Balloon{j + 1}", "layer": 2, "position": [x, 1.4, W(z)],
                         "components": [{"type": "MeshRenderer", "model": "assets/models/balloon.json"},
                                        {"type": "SphereCollider", "isTrigger": True, "radius": 0.45},
                                        {"type": "DetectSmallBallon"}]})
    sx, sz = L["start"]
    stroke = polyline([L["start"]] + L["way"])
    check_level(i, L, stroke)
    write(f"assets/pictures/level-{i + 1:02d}.json", {"kind": "Sprite", "ViewRoot": root, "ViewFrom": [0, 19, -8.5], "ViewAt": [0, 0, 0.8], "Width": 360, "Height": 480})
    obj = {"name": root, "active": False,
           "components": [
               {"type": "LevelData", "LevelDescription": f"{i + 1}. {L['name']}",
                "SuccessfulGameEnd": f"assets/pictures/level-{i + 1:02d}.json",
                "PlayerStartPos": [sx, 1, W(sz)], "PlayerStartRota": 0,
                "ObjectiveFruits": objectives, "FillerFruits": fillers},
               {"type": "LevelHint", "stroke": [[x, 1, W(z)] for x, z in stroke]},
           ],
           "children": children}
    return root, obj, stroke

def solution(i, stroke):
    press_frame, drag_frame = 10, 11
    flight = sum(math.hypot(b[0] - a[0], b[1] - a[1]) for a, b in zip(stroke, stroke[1:])) / 6.0
    release = drag_frame + len(stroke)
    frames = release + int(flight * 60) + 150
    return {"dt": 1 / 60, "frames": frames, "steps": [
        {"frame": 0, "set": "LevelsCtrl.currentLevel", "value": i},
        {"frame": 1, "click": "PlayButton"},
        {"frame": press_frame, "press": [stroke[0][0], W(stroke[0][1])]},
        {"frame": drag_frame, "drag": [[x, W(z)] for x, z in stroke], "perFrame": 1},
        {"frame": release, "release": True},
    ]}

def text(name, txt, anchor, pos, size, font, color="#ffffff", align="Center", outline=4, pivot=None, active=True):
    c = {"type": "Text", "text": txt, "anchor": anchor, "position": pos, "size": size, "fontSize": font, "color": color,
         "align": align, "outline": outline}
    if pivot:
        c["pivot"] = pivot
    o = {"name": name, "components": [c]}
    if not active:
        o["active"] = False
    return o

def image(name, anchor, pos, size, color, shape="RoundedRectangle", extra=None, children=None, comps=None):
    c = {"type": "Image", "anchor": anchor, "position": pos, "size": size, "color": color, "shape": shape}
    c.update(extra or {})
    o = {"name": name, "components": [c] + (comps or [])}
    if children:
        o["children"] = children
    return o

def button(name, anchor, pos, size, color, label, method, label_size=84, target=("GameManager", "PlayManager")):
    return image(name, anchor, pos, size, color, extra={"cornerRadius": 60, "outlineColor": "#ffffff", "outlineWidth": 6},
                 comps=[{"type": "Button", "target": {"ref": target[0], "component": target[1]}, "method": method,
                         "anchor": anchor, "position": pos, "size": size}],
                 children=[text(name + "Label", label, [0.5, 0.5], [0, 0], size, label_size, outline=0)])

def main_scene():
    levels, level_names = [], []
    for i, L in enumerate(LEVELS):
        root, obj, stroke = level_objects(i, L)
        levels.append(obj)
        level_names.append(root)
        write(f"solutions/level-{i + 1:02d}.json", solution(i, stroke))
    kinds = list(FRUITS)
    slots = [image(f"Slot{k + 1}", [0.5, 0], [-375 + 150 * k, 120], [130, 130], "#ffffff40", shape="Circle",
                   extra={"outlineColor": "#ffffffa0", "outlineWidth": 4}) for k in range(6)]
    objects = [
        {"name": "Physics", "components": [{"type": "PhysicsSettings", "ignoreLayerPairs": ["9:2", "9:9", "9:8"]}]},
        {"name": "MainCamera", "position": CAMERA_POS, "rotation": CAMERA_ROT,
         "components": [{"type": "Camera", "fieldOfView": 50, "background": "#8fd3f4"}, {"type": "ScreenshootHandler"}]},
        {"name": "Screenshots", "components": [{"type": "ScreenshootCtrl"}]},
        {"name": "Ground", "position": [0, 0, 0],
         "components": [{"type": "MeshRenderer", "model": "primitive:cube", "color": "#7ccf5a"},
                        {"type": "BoxCollider", "size": [1, 1, 1]}],
         "scale": [16, 0.2, 30]},
        {"name": "GroundPath", "position": [0, 0.11, 0], "scale": [11, 0.02, 22],
         "components": [{"type": "MeshRenderer", "model": "primitive:cube", "color": "#8ddb68"}]},
        {"name": "StartMarker", "position": [PAD[0], 1, W(PAD[1])],
         "children": [{"name": "StartPad", "layer": 8, "position": [0, -0.88, 0],
                       "components": [{"type": "MeshRenderer", "model": "assets/models/pad.json"},
                                      {"type": "BoxCollider", "size": [1.7, 0.1, 1.7]}]}]},
        {"name": "Flyer", "layer": 2, "position": [PAD[0], 1, W(PAD[1])], "rotation": [0, 0, 0],
         "components": [{"type": "MeshRenderer", "model": "assets/models/flyer.json"},
                        {"type": "FlyObjMove", "moveSpeed": 6},
                        {"type": "RigidBody", "isKinematic": True, "useGravity": False},
                        {"type": "SphereCollider", "radius": 0.3}]},
        {"name": "Line", "components": [{"type": "LineRenderer", "width": 0.22, "color": "#ffffff", "endColor": "#bfe8ff"}]},
        {"name": "ShowPath", "components": [{"type": "LineRenderer", "width": 0.12, "color": "#ffffff80"}]},
        {"name": "TrailSparkles", "components": [{"type": "ParticleSystem", "setup": "assets/particles/trail-sparkle.json"}]},
        {"name": "PathDrawer", "components": [
            {"type": "PathCreator", "MainCamera": ref("MainCamera"), "linerender": ref("Line"), "ShowPath": ref("ShowPath"),
             "dartTrigger": 256, "trailPS": ref("TrailSparkles")}]},
        # The trail snake: a short glowing trail, off until its first pass switches it on.
        {"name": "TrailSnake", "position": [PAD[0], 1, W(PAD[1])], "components": [
            {"type": "TrailRenderer", "time": 0.35, "width": 0.25, "color": "#ffd23d", "endColor": "#ff6b3d00",
             "minVertexDistance": 0.1, "emitting": False},
            {"type": "TrailPath", "flyObj": ref("Flyer"), "trailRenderer": ref("TrailSnake")}]},
        {"name": "PathEffects", "components": [
            {"type": "PathEffects", "pathCreator": ref("PathDrawer"), "trailPath": ref("TrailSnake")}]},
        {"name": "GameManager", "components": [
            {"type": "PlayManager", "levelsCtrl": ref("Levels"), "pathCreator": ref("PathDrawer"), "player": ref("Flyer"),
             "uiCanvas": ref("Hud"), "StartCanvas": ref("StartScreen"), "gameOverCanvas": ref("SuccessScreen"),
             "restartCanvas": ref("RestartWipe")},
            {"type": "ObjPositionCtrl", "FlyObj": ref("Flyer"), "StartPosition": ref("StartMarker")}]},
        {"name": "Levels", "components": [{"type": "LevelsCtrl", "Levels": [ref(n) for n in level_names], "currentLevel": 0}],
         "children": levels},
        {"name": "Effects", "components": [
            {"type": "ParticleManager", "GoodGOPatricles": ref("GoodEnd"), "BadGOParticle": ref("BadEnd"),
             "particlesType": [ref(f"Juice{k}") for k in kinds]}],
         "children": [{"name": f"Juice{k}", "components": [
             {"type": "ParticleSystem", "setup": f"assets/particles/juice-{k.lower()}.json"},
             {"type": "ParticleType", "pickableName": k}]} for k in kinds]
            + [{"name": "GoodEnd", "components": [{"type": "ParticleSystem", "setup": "assets/particles/good-end.json"}]},
               {"name": "BadEnd", "components": [{"type": "ParticleSystem", "setup": "assets/particles/bad-end.json"}]}]},
        {"name": "Audio", "components": [
            {"type": "AudioSource", "clip": "assets/sounds/slice.json", "volume": 0.8},
            {"type": "AudioManager", "sfx": ref("Audio")}]},
        {"name": "Hint", "components": [
            {"type": "HintHand", "levelsCtrl": ref("Levels"), "blockingCanvases": [ref("StartScreen"), ref("SuccessScreen"), ref("RestartWipe")],
             "hand": ref("HintHandModel"), "ghostLine": ref("HintLine"), "autoLevel": 0}],
         "children": [{"name": "HintHandModel", "layer": 2, "active": False,
                       "components": [{"type": "MeshRenderer", "model": "assets/models/hand.json"}]},
                      {"name": "HintLine", "components": [{"type": "LineRenderer", "width": 0.16, "color": "#ffffff90", "endColor": "#ffffffd0"}]}]},
        {"name": "Hud", "components": [
            {"type": "Canvas", "sortOrder": 0},
            {"type": "UICanvas", "ObjectivePositions": [ref(f"Slot{k + 1}") for k in range(6)], "levelName": ref("LevelName")}],
         "children": [image("HudBar", [0.5, 0], [0, 16], [1040, 290], "#0b254099", extra={"pivot": [0.5, 0], "cornerRadius": 40}),
                      text("LevelName", "", [0.5, 0], [0, 36], [1000, 70], 58, pivot=[0.5, 0])]
                     + [dict(s, components=[dict(s["components"][0], pivot=[0.5, 0])]) for s in slots]},
        {"name": "StartScreen", "components": [{"type": "Canvas", "sortOrder": 10}],
         "children": [image("StartBackdrop", [0.5, 0.5], [0, 0], [1080, 1920], "#0b254066", shape="Rectangle", extra={"stretch": True, "raycastTarget": False}),
                      text("Title", "Skyslice", [0.5, 0.22], [0, 0], [1000, 200], 170, "#ffd23d", outline=10),
                      text("Tagline", "Draw a path from the pad.\nSlice the fruits in the order shown.", [0.5, 0.33], [0, 0], [1000, 160], 50),
                      button("PlayButton", [0.5, 0.47], [0, 0], [520, 170], "#ff6b3d", "Play", "StartGame")]},
        {"name": "SuccessScreen", "components": [
            {"type": "Canvas", "sortOrder": 20, "enabled": False},
            {"type": "GameOverCanvas", "GameEnd": ref("LevelPicture"), "LevelNumber": ref("LevelNumber"), "thisCanvas": ref("SuccessScreen")}],
         "children": [image("SuccessBackdrop", [0.5, 0.5], [0, 0], [1080, 1920], "#0b2540b0", shape="Rectangle", extra={"stretch": True, "raycastTarget": False}),
                      text("SuccessTitle", "Level complete!", [0.5, 0.12], [0, 0], [1000, 140], 100, "#ffd23d", outline=8),
                      image("LevelPicture", [0.5, 0.435], [0, 0], [570, 760], "#ffffff", shape="RoundedRectangle",
                            extra={"cornerRadius": 30, "outlineColor": "#ffffff", "outlineWidth": 10, "raycastTarget": False}),
                      text("LevelLabel", "Level", [0.5, 0.68], [0, 0], [600, 80], 60),
                      text("LevelNumber", "01", [0.5, 0.75], [0, 0], [600, 150], 140, "#ffffff", outline=8),
                      button("NextButton", [0.5, 0.87], [0, 0], [520, 160], "#3aa76a", "Next", "StartGame")]},
        {"name": "RestartWipe", "components": [
            {"type": "Canvas", "sortOrder": 30, "enabled": False},
            {"type": "RestartCanvas", "ThisCanvas": ref("RestartWipe"), "PanelImage": ref("WipePanel")}],
         "children": [image("WipePanel", [0.5, 0.5], [0, 0], [1080, 1920], "#1b2a4a", shape="Rectangle",
                            extra={"stretch": True, "fillMethod": "Radial360", "fillClockwise": True, "raycastTarget": False})]},
    ]
    scene = {"$schema": "../schema/scene.schema.json", "objects": objects}
    add_effects(scene)
    write("scenes/main.scene.json", scene)
    # Scene 0 is the main scene; the arcade's level scenes follow (the arcade scene itself is opened by name).
    write("build.json", {"scenes": ["scenes/main.scene.json", "scenes/arcade-level-1.scene.json",
                                    "scenes/arcade-level-2.scene.json", "scenes/arcade-level-3.scene.json"]})


# ---------------------------------------------------------------- interface effects
def add_effects(d):
    """The start screen grows and slides in, the success screen spins its picture in and fills its stars,
    and the heads-up display gets the hint button with its refilling count."""
    by = {o["name"]: o for o in d["objects"]}


    def find(children, name):
        return next(c for c in children if c["name"] == name)

    # Start screen: the title grows in, the tagline panel slides in and fades in, the play button bounces in.
    start = by["StartScreen"]
    title = find(start["children"], "Title")
    add_title = [{"type": "GrowEffect", "m_interpolationEffect": "ELASTIC_IN_OUT", "m_timeToReachDesiredScale": 1.2}]
    title["components"] += add_title
    tag = find(start["children"], "Tagline")
    tag_text = tag["components"][0]
    plate = {"type": "Image", "anchor": tag_text["anchor"], "position": tag_text["position"], "size": [1000, 190],
             "color": "#0b254099", "shape": "RoundedRectangle", "cornerRadius": 40, "raycastTarget": False}
    add_tag = [
        {"type": "LerpFromOffset", "m_effect": "CIRCULAR_OUT", "m_offsetDirection": [-1, 0, 0], "m_offsetDistance": 1100,
         "m_timeToReachPosition": 0.8, "m_delayStart": 0.4},
        {"type": "ImageFade", "m_timeToFade": 0.8, "m_delayTimeToStart": 0.4, "m_doesHaveChildText": True},
    ]
    tag["components"] = [plate, tag_text] + add_tag
    play = find(start["children"], "PlayButton")
    add_play = [{"type": "GrowEffect", "m_interpolationEffect": "BOUNCE_IN_OUT", "m_timeToDelayStart": 0.9,
                 "m_timeToReachDesiredScale": 0.8}]
    play["components"] += add_play

    # Success screen: its elements move under SuccessContent, which follows the canvas, so the effects replay on every win.
    succ = by["SuccessScreen"]
    kids = succ["children"]
    backdrop = find(kids, "SuccessBackdrop")
    inner = [k for k in kids if k["name"] != "SuccessBackdrop"]
    find(inner, "SuccessTitle")["components"].append(
        {"type": "LerpFromOffset", "m_effect": "BOUNCE_OUT", "m_offsetDirection": [0, -1, 0], "m_offsetDistance": 420,
         "m_timeToReachPosition": 0.9, "m_delayStart": 0})
    find(inner, "LevelPicture")["components"].append(
        {"type": "HelicopterGrowEffect", "m_desiredScale": 1, "m_timeToReachDesiredScale": 1.2, "m_rotationSpeed": 2,
         "m_rotationAngle": 150})
    label = find(inner, "LevelLabel")
    lt = label["components"][0]
    label["components"] = [
        {"type": "Image", "anchor": lt["anchor"], "position": lt["position"], "size": [360, 90], "color": "#ffffff30",
         "shape": "RoundedRectangle", "cornerRadius": 45, "raycastTarget": False},
        lt,
        {"type": "ImageFade", "m_timeToFade": 0.6, "m_delayTimeToStart": 0.6, "m_doesHaveChildText": True},
    ]
    find(inner, "LevelNumber")["components"].append(
        {"type": "GrowEffect", "m_interpolationEffect": "LINEAR", "m_timeToDelayStart": 0.8, "m_timeToReachDesiredScale": 0.3})
    nxt = find(inner, "NextButton")
    nxt["components"] += [
        {"type": "GrowEffect", "m_interpolationEffect": "CIRCULAR_IN_OUT", "m_timeToDelayStart": 1.2, "m_timeToReachDesiredScale": 0.6},
        {"type": "ImageFade", "m_timeToFade": 0.5, "m_delayTimeToStart": 1.2, "m_doesHaveChildText": True},
    ]
    stars = []
    for i, x in enumerate([-150, 0, 150], start=1):
        stars.append({"name": f"StarSocket{i}", "components": [
            {"type": "Image", "anchor": [0.5, 0.19], "position": [x, 0], "size": [120, 120], "color": "#0b2540cc",
             "shape": "Circle", "outlineColor": "#ffffff", "outlineWidth": 5, "raycastTarget": False}]})
    for i, x in enumerate([-150, 0, 150], start=1):
        stars.append({"name": f"Star{i}", "components": [
            {"type": "Image", "anchor": [0.5, 0.19], "position": [x, 0], "size": [96, 96], "color": "#ffd23d",
             "shape": "Circle", "fillMethod": "Radial360", "raycastTarget": False}]})
    stars.append({"name": "Stars", "components": [
        {"type": "StarDisplay", "counter": "assets/counters/stars.json",
         "stars": [{"ref": "Star1"}, {"ref": "Star2"}, {"ref": "Star3"}],
         "starsEarned": 3, "firstDelay": 0.7, "interval": 0.3}]})
    content = {"name": "SuccessContent", "active": False, "children": inner + stars}
    succ["children"] = [backdrop, content]
    add_succ = {"type": "CanvasContent", "canvas": {"ref": "SuccessScreen"}, "content": {"ref": "SuccessContent"}}
    succ["components"].append(add_succ)

    # HUD: a hint button with its count, and the timer that refills the count while the game is closed.
    hud = by["Hud"]
    rect = {"anchor": [1, 0], "position": [-30, 330], "size": [260, 120], "pivot": [1, 0]}
    hint_button = {
        "name": "HintButton",
        "components": [
            dict({"type": "Image", "color": "#ff9f1c", "shape": "RoundedRectangle", "cornerRadius": 50,
                  "outlineColor": "#ffffff", "outlineWidth": 5}, **rect),
            dict({"type": "Button", "target": {"ref": "HintButton", "component": "HintButton"}, "method": "UseHint"}, **rect),
            {"type": "HintButton", "hintCount": "assets/counters/hints.json", "hintHand": {"ref": "Hint"},
             "countLabel": {"ref": "HintCount"}},
            {"type": "LerpFromOffset", "m_effect": "CIRCULAR_IN", "m_offsetDirection": [1, 0, 0], "m_offsetDistance": 320,
             "m_timeToReachPosition": 0.6, "m_delayStart": 0.5},
        ],
        "children": [
            {"name": "HintButtonLabel", "components": [
                {"type": "Text", "text": "Hint", "anchor": [0, 0.5], "position": [24, 0], "size": [140, 100], "pivot": [0, 0.5],
                 "fontSize": 60, "color": "#ffffff", "align": "Left", "outline": 0}]},
            {"name": "HintCountBadge", "components": [
                {"type": "Image", "anchor": [1, 0.5], "position": [-18, 0], "size": [84, 84], "pivot": [1, 0.5],
                 "color": "#0b2540", "shape": "Circle", "raycastTarget": False}],
             "children": [{"name": "HintCount", "components": [
                 {"type": "Text", "text": "", "anchor": [0.5, 0.5], "position": [0, 0], "size": [84, 84], "fontSize": 56,
                  "color": "#ffd23d", "align": "Center", "outline": 0}]}]},
        ],
    }
    hud["children"].append(hint_button)
    refill = {"name": "HintRefill", "components": [{"type": "RefillTimer", "stopCount": "assets/counters/hints.json"}]}
    d["objects"].append(refill)

# ---------------------------------------------------------------- layout workshop
def layout_scene():
    """A designer's scene: a spawner fills six spawn points with random fruits, and a button lays the
    crates out on a grid. Open it with `skyslice run --scene layout --editor` to see the markers."""
    palette = ["Apple", "Banana", "Orange", "Pear", "Strawberry", "Cherries"]
    spawn_points = [(-3, -6.5), (0, -7.5), (3, -6.5), (-3, -3), (0, -4), (3, -3)]
    crates = [(-4.5, 5.5), (-3.2, 6.8), (-1.5, 5.2), (1.2, 6.9), (2.6, 5.4), (4.4, 6.6), (0, 4.6)]
    objects = [
        {"name": "Physics", "components": [{"type": "PhysicsSettings", "ignoreLayerPairs": ["9:2", "9:9", "9:8"]}]},
        {"name": "MainCamera", "position": CAMERA_POS, "rotation": CAMERA_ROT,
         "components": [{"type": "Camera", "fieldOfView": 50, "background": "#8fd3f4"}, {"type": "ScreenshootHandler"}]},
        {"name": "Screenshots", "components": [{"type": "ScreenshootCtrl"}]},
        {"name": "Ground", "position": [0, 0, 0], "scale": [16, 0.2, 30],
         "components": [{"type": "MeshRenderer", "model": "primitive:cube", "color": "#7ccf5a"},
                        {"type": "BoxCollider", "size": [1, 1, 1]}]},
        # The fruits the spawner copies; switched off, so only the copies are seen.
        {"name": "Palette", "active": False,
         "children": [{"name": f"Palette{k}", "template": f"templates/{k.lower()}.json"} for k in palette]},
        {"name": "Layout", "components": [
            {"type": "SpawnPointCtrl", "columns": 4, "rows": 2, "x_Space": 2.5, "y_Space": 2.5, "x_Start": -3.75,
             "y_Start": W(0.5), "SpawnPoints": [ref(f"SpawnPoint{i + 1}") for i in range(len(spawn_points))],
             "spawnradius": 1.2}],
         "children": [{"name": f"SpawnPoint{i + 1}", "position": [x, 1, W(z)]} for i, (x, z) in enumerate(spawn_points)]},
        {"name": "FruitSpawner", "components": [
            {"type": "Spawner", "pickables": [ref(f"Palette{k}") for k in palette], "spawnPointCtrl": ref("Layout")}]},
        {"name": "Crates", "children": [
            {"name": f"Crate{i + 1}", "position": [x, 1, W(z)], "scale": 0.9,
             "components": [{"type": "MeshRenderer", "model": "assets/models/crate.json"}]} for i, (x, z) in enumerate(crates)]},
        {"name": "CratePlacer", "components": [
            {"type": "GridPlacer", "grid": ref("Layout"), "objects": [ref(f"Crate{i + 1}") for i in range(len(crates))]}]},
        {"name": "Panel", "components": [{"type": "Canvas", "sortOrder": 0}],
         "children": [image("PanelBar", [0.5, 0], [0, 16], [1040, 250], "#0b254099", extra={"pivot": [0.5, 0], "cornerRadius": 40}),
                      text("PanelTitle", "Layout workshop", [0.5, 0], [0, 36], [1000, 90], 72, "#ffd23d", pivot=[0.5, 0]),
                      text("PanelHelp", "Space saves a picture of the camera.\nWith --editor, F2 shows the markers.",
                           [0.5, 0], [0, 130], [1000, 110], 44, pivot=[0.5, 0]),
                      button("GridButton", [0.5, 1], [0, -140], [620, 150], "#3a7bd5", "Crates on grid", "PlaceOnGrid",
                             label_size=68, target=("CratePlacer", "GridPlacer"))]},
    ]
    write("scenes/layout.scene.json", {"$schema": "../schema/scene.schema.json", "objects": objects})


if __name__ == "__main__":
    fruit_assets()
    other_assets()
    main_scene()
    layout_scene()
    print("content written to", os.path.normpath(ROOT))
