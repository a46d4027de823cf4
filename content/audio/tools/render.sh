#!/usr/bin/env bash
# Plays one clip of content/audio through the game in a window and writes what OpenAL sent
# to the sound card into a WAV file (48 kHz stereo float), through OpenAL's "wave" output.
#   content/audio/tools/render.sh CLIP SECONDS OUT.wav     (needs a display: DISPLAY=:N)
# Then look at it: python3 content/audio/tools/picture.py OUT.wav OUT.png
set -euo pipefail
[ $# -eq 3 ] || { echo "usage: $0 CLIP SECONDS OUT.wav" >&2; exit 2; }
clip="$1"; seconds="$2"; out="$(realpath -m "$3")"
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/../../.." && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
printf '[general]\ndrivers=wave\n\n[wave]\nfile=%s\n' "$out" > "$work/alsoft.conf"
cat > "$work/listen.json" <<JSON
{ "name": "Listening to $clip", "objects": [
  { "id": "camera", "name": "Main Camera", "position": [0, 0, -10], "components": [ { "type": "Camera" } ] },
  { "id": "speaker", "name": "Speaker", "components": [ { "type": "AudioSource", "Clip": "$clip", "PlayOnStart": true } ] }
] }
JSON
frames=$(python3 -c "print(int(round(float('$seconds') * 60)))")
ALSOFT_CONF="$work/alsoft.conf" "$here/graveblade" --scene-file "$work/listen.json" --frames "$frames" --prefs "$work/prefs.json"
echo "$out"
