#!/usr/bin/env bash
# Turns narration texts into speech: for each X.txt in every folder given, writes X.ogg (the lines spoken one after
# the other with a short pause between them) and X.subtitles.json (a subtitle file with one group named X whose
# lines start where their speech starts; the last line ends where its speech ends).
#
#   tools/narration/make.sh DIR...
#
# X.txt holds one subtitle line per line; blank lines and lines starting with # are skipped. Markup such as <b>…</b>
# stays in the subtitles and is left out of the speech. NARRATION_VOICE (default en-gb) and NARRATION_SPEED (words
# a minute, default 150) choose how it sounds.
#
# Needs the Debian packages espeak-ng (the speech) and vorbis-tools (oggenc), and python3:
#   apt-get install espeak-ng vorbis-tools python3
# Only authors run this; the .ogg and .subtitles.json files are committed, and nothing at build or test time needs it.
set -euo pipefail

if [ $# -eq 0 ]; then
  echo "usage: tools/narration/make.sh DIR..." >&2
  exit 2
fi
missing=""
command -v espeak-ng >/dev/null || missing="$missing espeak-ng"
command -v oggenc >/dev/null || missing="$missing vorbis-tools"
command -v python3 >/dev/null || missing="$missing python3"
if [ -n "$missing" ]; then
  echo "make.sh: needs the Debian packages:$missing (apt-get install$missing)" >&2
  exit 3
fi

voice="${NARRATION_VOICE:-en-gb}"
speed="${NARRATION_SPEED:-150}"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

for dir in "$@"; do
  if [ ! -d "$dir" ]; then
    echo "make.sh: $dir is not a folder" >&2
    exit 2
  fi
  shopt -s nullglob
  texts=("$dir"/*.txt)
  shopt -u nullglob
  if [ ${#texts[@]} -eq 0 ]; then
    echo "make.sh: $dir holds no .txt narration texts" >&2
    continue
  fi
  for text in "${texts[@]}"; do
    base="${text%.txt}"
    name="$(basename "$base")"
    rm -f "$work"/line-*.wav "$work"/lines.txt
    n=0
    while IFS= read -r line || [ -n "$line" ]; do
      trimmed="$(printf '%s' "$line" | sed -e 's/^[[:space:]]*//' -e 's/[[:space:]]*$//')"
      case "$trimmed" in ''|'#'*) continue ;; esac
      spoken="$(printf '%s' "$trimmed" | sed -e 's/<[^>]*>//g')"
      espeak-ng -v "$voice" -s "$speed" -w "$work/line-$(printf '%03d' "$n").wav" -- "$spoken"
      printf '%s\n' "$trimmed" >> "$work/lines.txt"
      n=$((n + 1))
    done < "$text"
    if [ "$n" -eq 0 ]; then
      echo "make.sh: $text has no lines" >&2
      continue
    fi
    python3 - "$work" "$name" "$base.subtitles.json" <<'PY'
import glob, json, sys, wave
work, name, out = sys.argv[1], sys.argv[2], sys.argv[3]
PAUSE = 0.35  # seconds of silence between two lines
lines = open(f"{work}/lines.txt", encoding="utf-8").read().splitlines()
frames, titles, rate, t = [], [], None, 0.0
for i, path in enumerate(sorted(glob.glob(f"{work}/line-*.wav"))):
    with wave.open(path) as w:
        rate = rate or w.getframerate()
        params = w.getparams()
        data = w.readframes(w.getnframes())
    # espeak pads each line with silence at both ends; trim it so a line's start is where its voice starts.
    width = params.sampwidth * params.nchannels
    samples = [int.from_bytes(data[k:k + 2], "little", signed=True) for k in range(0, len(data), width)]
    loud = [k for k, s in enumerate(samples) if abs(s) > 300]
    first, last = (loud[0], loud[-1] + 1) if loud else (0, len(samples))
    data = data[first * width:last * width]
    if i > 0:
        frames.append(b"\0" * int(PAUSE * rate) * width)
        t += PAUSE
    titles.append({"subtitle": lines[i], "startTime": round(t, 2)})
    frames.append(data)
    t += (last - first) / rate
titles[-1]["endTime"] = round(t, 2)
with wave.open(f"{work}/all.wav", "wb") as w:
    w.setparams(params)
    w.writeframes(b"".join(frames))
with open(out, "w", encoding="utf-8") as f:
    f.write('{\n  "subtitleGroups": [\n    {\n      "groupName": ' + json.dumps(name) + ',\n      "groupTitles": [\n')
    f.write(",\n".join("        " + json.dumps(title, ensure_ascii=False) for title in titles))
    f.write("\n      ]\n    }\n  ]\n}\n")
print(f"{out}: {len(titles)} lines, {t:.2f} s")
PY
    oggenc -Q -q 3 -o "$base.ogg" "$work/all.wav"
    echo "$base.ogg"
  done
done
