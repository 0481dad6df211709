#!/usr/bin/env bash
# A run's sound as a picture: the spectrogram of the mix (sox) over its loudness curve (RMS of
# each 50 ms of both ears, weighted as the tests weigh it: a lift of 4 dB above 1.7 kHz and little
# below 40 Hz, as broadcast loudness is measured), on one time axis.
#   tools/look/audio_look.sh IN.wav OUT.png [TITLE]
#   MARKS="3.5 4.2" draws a red line at each of those seconds (a rush, a line's start).
#   WIDTH=1200 sets the picture's width in pixels of time (default 800).
set -euo pipefail
in=${1:?a WAV file}
out=${2:?an output PNG}
title=${3:-$(basename "$in")}
width=${WIDTH:-800}
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

# The spectrogram of both ears summed; sox leaves 58 pixels on the left for its axis.
sox "$in" -n remix - spectrogram -x "$width" -Y 420 -z 90 -t "$title" -o "$tmp/spectrogram.png"
seconds=$(soxi -D "$in")

# Weighted RMS of 50 ms windows of both ears, in dB, one "time dB" line each.
rate=$(soxi -r "$in")
sox "$in" -t dat - treble +4 1682 0.71q highpass 38 0.5q 2>/dev/null | awk -v w="$((rate / 20))" -v r="$rate" '
  /^;/ { next }
  { s += (NF > 2 ? ($2 * $2 + $3 * $3) / 2 : $2 * $2); n++; if (n == w) { t += w / r; v = sqrt(s / n); printf "%.3f %.2f\n", t - w / (2 * r), (v > 1e-6 ? 20 * log(v) / log(10) : -120); s = 0; n = 0 } }
' > "$tmp/rms.txt"

left=58
top=14
plot=200
# Room under the plot for the seconds (at +14) and the caption (at +30).
height=$((top + plot + 36))
picture_w=$(identify -format %w "$tmp/spectrogram.png")
# The curve, the grid at 0, -20, -40 and -60 dBFS, and the marks.
awk -v W="$width" -v S="$seconds" -v H="$plot" -v L="$left" -v T="$top" '
  function y(db) { if (db < -80) db = -80; return T + (-db / 80) * H }
  { pts = pts sprintf(" %.1f,%.1f", L + $1 / S * W, y($2)); if ($2 > peak || NR == 1) { peak = $2; at = $1 } }
  END { print pts > "/dev/stderr"; printf "%.2f %.3f\n", peak, at }
' "$tmp/rms.txt" 2>"$tmp/points.txt" > "$tmp/peak.txt"
read -r peak_db peak_at < "$tmp/peak.txt"
draw=()
for db in 0 -20 -40 -60; do
  yy=$(awk -v db="$db" -v H="$plot" -v T="$top" 'BEGIN { printf "%.1f", T + (-db / 80) * H }')
  draw+=(-stroke "#404040" -draw "line $left,$yy $((left + width)),$yy" -stroke none -fill "#a0a0a0" -draw "text 4,$(awk -v y="$yy" 'BEGIN{printf "%d", y + 4}') '${db} dB'")
done
for s in $(seq 0 1 "${seconds%.*}"); do
  xx=$(awk -v s="$s" -v S="$seconds" -v W="$width" -v L="$left" 'BEGIN { printf "%.1f", L + s / S * W }')
  draw+=(-stroke "#303030" -draw "line $xx,$top $xx,$((top + plot))" -stroke none -fill "#a0a0a0" -draw "text $xx,$((top + plot + 14)) '${s}'")
done
for m in ${MARKS:-}; do
  xx=$(awk -v s="$m" -v S="$seconds" -v W="$width" -v L="$left" 'BEGIN { printf "%.1f", L + s / S * W }')
  draw+=(-stroke "#e03030" -draw "line $xx,$top $xx,$((top + plot))")
done
convert -size "${picture_w}x${height}" xc:black -font DejaVu-Sans -pointsize 11 "${draw[@]}" \
  -stroke "#f0d040" -fill none -strokewidth 1.2 -draw "polyline $(cat "$tmp/points.txt")" \
  -stroke none -fill "#f0d040" -draw "text $((left + 6)),$((top + plot + 30)) 'loudness, weighted RMS of 50 ms (dB); loudest ${peak_db} dB at ${peak_at} s'" \
  "$tmp/curve.png"
convert "$tmp/spectrogram.png" "$tmp/curve.png" -background black -append +repage "$out"
echo "$out (${seconds} s, loudest 50 ms ${peak_db} dBFS at ${peak_at} s)"
