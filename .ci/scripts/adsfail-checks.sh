# Shared checks of the ad failure runs, sourced by their .check scripts; $report is the run's report.
status=0
bad() { echo "$1" >&2; status=1; }

[ -s "$report" ] || { echo "no report at $report" >&2; exit 1; }

# The texts of the log lines, in order, one a line (the report writes each field on its own line).
texts() { grep -E '^ +"text": ' "$report" | sed -E 's/^ +"text": "(.*)",?$/\1/'; }
errors() { grep -A1 -E '"level": "error"' "$report" | grep -E '^ +"text": ' || true; }
count() { texts | grep -cxF -- "$1" || true; }
last_line() { texts | grep -nF -- "$1" | tail -n 1 | cut -d: -f1; }

if errors | grep -qE 'Exception|failed: '; then
  bad "error lines with exceptions:"; errors | grep -E 'Exception|failed: ' | head -n 5 >&2
fi
if ! grep -qE '"scriptErrors": \[\]' "$report"; then bad "the script met errors"; fi
if ! grep -qE '^  "timeScale": 1,?$' "$report"; then bad "time scale at the end: $(grep -E '^  "timeScale"' "$report")"; fi

# A reward only for a rewarded ad that was actually on screen, and never twice for one.
opened=$(( $(count "Rewarded ad full screen content opened.") + $(count "Rewarded interstitial ad full screen content opened.") ))
rewards=$(( $(count "Reward Given") + $(count "REWARDED") ))
[ "$rewards" -le "$opened" ] || bad "$rewards rewards for $opened rewarded ads on screen"
