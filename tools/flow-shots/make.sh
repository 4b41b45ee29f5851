#!/usr/bin/env bash
# Draws the README's pictures of the experience flow: each script drives the app in a window under Xvfb.
set -euo pipefail
cd "$(dirname "$0")/../.."
mkdir -p docs/flow
dotnet build src/Tessel.Desktop -v q -nologo >/dev/null
tessel=src/Tessel.Desktop/bin/Debug/net10.0/tessel
data=$(mktemp -d)
run() { xvfb-run -a -s "-screen 0 1280x1024x24" "$tessel" --frame-step 0.0166667 --data-dir "$data" --experience "Rocket Garden" "$@"; }
run --camera prompt --script tools/flow-shots/ask.txt
run --camera granted --script tools/flow-shots/road.txt
run --camera granted --script tools/flow-shots/trouble.txt
# A fresh data folder, so Storm Watch shows its first run.
storm=$(mktemp -d)
xvfb-run -a -s "-screen 0 1280x1024x24" "$tessel" --frame-step 0.0166667 --data-dir "$storm" --experience "Storm Watch" --preview --script tools/flow-shots/storm.txt
wide=$(mktemp -d)
xvfb-run -a -s "-screen 0 1280x1024x24" "$tessel" --frame-step 0.0166667 --data-dir "$wide" --experience "Storm Watch" --preview --size 1280x720 --script tools/flow-shots/storm-wide.txt
rm -rf "$data" "$storm" "$wide"
# Narration: a subtitle over Storm Watch's introduction, and Harbour Light's first-version queue.
narration() { xvfb-run -a -s "-screen 0 1280x1024x24" "$tessel" --frame-step 0.0166667 --data-dir "$(mktemp -d)" --preview "$@"; }
narration --experience "Storm Watch" --script tools/flow-shots/narration-storm.txt
narration --experience "Harbour Light" --script tools/flow-shots/narration-harbour.txt
# Rocket Launch from the hangar to orbit.
xvfb-run -a -s "-screen 0 1280x1024x24" "$tessel" --frame-step 0.0166667 --data-dir "$(mktemp -d)" --preview --experience "Rocket Launch" --script tools/flow-shots/rocket.txt
