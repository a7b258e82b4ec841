"""Checks of the settings runs: python3 settings-checks.py REPORT.json store|restore.

Both runs must end in the menu with no errors, the stored volumes 0.3 and 0.6, the sliders
showing them, and the music playing at the stored music volume (the channel itself, not only the
slider); the window options stored as vertical sync off, a frame limit of 120 and anti-aliasing
off, the panel showing them and the game's display settings (what a window host applies)
holding them; the store run must have been ended by the Quit button, the restore run must show
the settings panel open.
"""
import json
import sys

path, step = sys.argv[1], sys.argv[2]
with open(path, encoding="utf-8") as f:
    report = json.load(f)

problems = []
if report.get("scene") != 1:
    problems.append(f"scene is {report.get('scene')}, not the menu 1")
if report.get("scriptErrors"):
    problems.append("script errors: " + "; ".join(report["scriptErrors"][:3]))
log = [e for e in report.get("log", []) if isinstance(e, dict)]
errors = [e for e in log if e.get("level") == "error"]
if errors:
    problems.append("error lines: " + "; ".join(str(e.get("text")) for e in errors[:3]))

prefs = report.get("preferences", {})
sliders = report.get("sliders", {})


def slider(name):
    found = [v for p, v in sliders.items() if p.split("/")[-1] == name]
    return found[0] if len(found) == 1 else None


for key, name, want in (("MasterVolume", "mainVolumeSlider", 0.3), ("MusicVolume", "musicVolumeSlider", 0.6)):
    stored = prefs.get(key, {})
    if stored.get("type") != "float" or abs(stored.get("value", -1) - want) > 1e-4:
        problems.append(f"{key} stored as {stored}, expected {want}")
    shown = slider(name)
    if shown is None or abs(shown - want) > 1e-4:
        problems.append(f"{name} shows {shown}, expected {want}")

toggles = report.get("toggles", {})


def toggle(name):
    found = [v for p, v in toggles.items() if p.split("/")[-1] == name]
    return found[0] if len(found) == 1 else None


for key, want in (("VSync", 0), ("FrameLimit", 120), ("AntiAliasing", 0)):
    stored = prefs.get(key, {})
    if stored.get("type") != "int" or stored.get("value") != want:
        problems.append(f"{key} stored as {stored}, expected {want}")
for name, want in (("vsyncToggle", False), ("antiAliasingToggle", False)):
    if toggle(name) is not want:
        problems.append(f"{name} shows {toggle(name)}, expected {want}")
if slider("frameLimitSlider") != 3:
    problems.append(f"frameLimitSlider shows {slider('frameLimitSlider')}, expected step 3 (120)")
limit_text = [v for p, v in report.get("labels", {}).items() if p.split("/")[-1] == "frameLimitValue"]
if limit_text != ["120"]:
    problems.append(f"the frame limit reads {limit_text}, expected 120")
display = report.get("display", {})
if (display.get("vsync"), display.get("frameLimit"), display.get("msaa")) != (False, 120, 0):
    problems.append(f"the display settings are {display}, expected vsync off, limit 120, msaa 0")

# The menu's music: the one playing music channel of the sound manager that serves the menu.
music = [(p, c) for p, c in report.get("sounds", {}).items()
         if p.split("/")[-1] == "musicSource" and isinstance(c, dict) and c.get("playing")]
if len(music) != 1:
    problems.append(f"expected one playing music channel, found {[p for p, _ in music]}")
elif abs(music[0][1].get("volume", -1) - 0.6) > 1e-4:
    problems.append(f"the music plays at volume {music[0][1].get('volume')}, not the stored 0.6")

if step == "store":
    # The script has no quit of its own (its Quit click is at 22 s): only the Quit button ends the
    # run before the 120 s the CI allows.
    if report.get("realTime", 999) > 25:
        problems.append(f"the run went on to {report.get('realTime')} s: the Quit button did not end it")
elif step == "restore":
    if not report.get("objects", {}).get("MenuCanvas/SettingsPanel"):
        problems.append("the settings panel is not open")
else:
    problems.append(f"unknown step {step!r}")

if problems:
    print(f"settings {step} check failed:\n  " + "\n  ".join(problems), file=sys.stderr)
    sys.exit(1)
print(f"settings {step}: volume {slider('mainVolumeSlider')}, music {slider('musicVolumeSlider')}, music channel {music[0][1].get('volume')}, display {display}")
