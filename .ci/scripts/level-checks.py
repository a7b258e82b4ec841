"""Checks the report of an autopilot run of one career level (headless-levelN scripts).

The nine scripts share one data folder and run in order, so after level N the career shows N wins:
150 coins each, the next level unlocked each time (at most 8), and a best time for the level.
"""
import json
import sys

report_path, level = sys.argv[1], int(sys.argv[2])
with open(report_path, encoding="utf-8") as f:
    report = json.load(f)

problems = []


def label(name):
    found = [text for path, text in report.get("labels", {}).items() if path.split("/")[-1] == name]
    return found[0] if len(found) == 1 else None


def active(name):
    return any(on for path, on in report.get("objects", {}).items() if path.split("/")[-1] == name and on)


def pref(key):
    entry = report.get("preferences", {}).get(key)
    return None if entry is None else entry.get("value")


if report.get("scene") != 2:
    problems.append(f"scene is {report.get('scene')}, not the gameplay scene")
errors = [e.get("text") for e in report.get("log", []) if e.get("level") == "error"]
if errors:
    problems.append("error lines: " + "; ".join(str(e) for e in errors[:3]))
if report.get("scriptErrors"):
    problems.append("script errors: " + "; ".join(report["scriptErrors"][:3]))

expected_label = f"0{level}"
if label("victoryLevelNumber") != expected_label:
    problems.append(f"victory panel level reads {label('victoryLevelNumber')!r}, not {expected_label!r} (the level was not won)")
if not active("LevelComplete_panel"):
    problems.append("the level-complete panel is not showing")
if active("Fail_panel"):
    problems.append("the fail panel is showing")
if pref("TotalEarnedCoins") != 150 * level:
    problems.append(f"coins are {pref('TotalEarnedCoins')}, not {150 * level} after {level} wins of 150")
if pref("TotalUnlockedLevels") != min(level, 8):
    problems.append(f"unlocked levels are {pref('TotalUnlockedLevels')}, not {min(level, 8)}")
if pref("CurrentLevel") != level - 1:
    problems.append(f"CurrentLevel is {pref('CurrentLevel')}, not {level - 1}")
best = pref(f"BestFlightTime{level - 1}")
if not isinstance(best, (int, float)) or best <= 0:
    problems.append(f"no best time stored for level {level}")

if problems:
    print(f"level {level} check failed:\n  " + "\n  ".join(problems), file=sys.stderr)
    sys.exit(1)
print(f"level {level}: won in {best:.1f} s, coins {pref('TotalEarnedCoins')}, unlocked {pref('TotalUnlockedLevels')}")
