#!/usr/bin/env bash
# Makes the archives a player downloads: tools/release.sh [--out DIR] [--platform RID]...
#   DIR (default dist/) gets seram-VERSION-linux-x64.tar.gz, seram-VERSION-win-x64.zip and
#   seram-VERSION-osx-arm64.tar.gz: the game self-contained (no .NET to install), precompiled
#   (ReadyToRun), its content, the window library's native library for that platform, the player's
#   README, the licence and the notices of every library shipped.
# VERSION is the release tag on this commit (v1.2.0 gives 1.2.0), else the version in
# Directory.Build.props with the commit (0.1.0-8910e8d), as `seram --version` says.
# The game is built from a copy of the tree as it stands (tracked files and new ones not ignored),
# so the working folder's own builds are left alone. Needs the .NET SDK, git, tar and gzip; zip
# (or python3) for the Windows archive.
set -euo pipefail
root=$(cd "$(dirname "$0")/.." && pwd)
cd "$root"

out=dist
platforms=()
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] && [ -n "$2" ] || { echo "release.sh: --out needs a folder" >&2; exit 2; }; out=$2; shift 2 ;;
    --platform) [ $# -ge 2 ] || { echo "release.sh: --platform needs a runtime identifier" >&2; exit 2; }; platforms+=("$2"); shift 2 ;;
    -h|--help) sed -n '2,11p' "$0" | sed 's/^# \{0,1\}//'; exit 0 ;;
    *) echo "release.sh: unknown option $1 (usage: tools/release.sh [--out DIR] [--platform RID]...)" >&2; exit 2 ;;
  esac
done
[ ${#platforms[@]} -gt 0 ] || platforms=(linux-x64 win-x64 osx-arm64)
for rid in "${platforms[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "release.sh: no archive is made for $rid (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
done
mkdir -p "$out"
out=$(cd "$out" && pwd)

# The version, by the same rule as Directory.Build.targets and AppVersion.
commit=$(git rev-parse HEAD)
tag=$(git describe --tags --exact-match --match 'v[0-9]*' 2>/dev/null || true)
if [ -n "$tag" ]; then
  version=${tag#v}
else
  base=$(sed -n 's:.*<Version>\(.*\)</Version>.*:\1:p' Directory.Build.props | head -1)
  version="${base:-0.0.0}-${commit:0:7}"
fi
case "$version" in *[!A-Za-z0-9._+-]*) echo "release.sh: the version \"$version\" cannot name a file" >&2; exit 1 ;; esac
[ -z "$(git status --porcelain)" ] || echo "release.sh: note: the tree has changes not committed; the version names commit ${commit:0:7} only" >&2

work=$(mktemp -d "${TMPDIR:-/tmp}/seram-release.XXXXXX")
trap 'rm -rf "$work"' EXIT
packages=$(dotnet nuget locals global-packages --list | sed 's/^global-packages: *//')
packages=${NUGET_PACKAGES:-$packages}
packages=${packages%/}
started=$(date +%s)

# One copy of the tree per platform, so the three builds run side by side without sharing obj/.
git ls-files -z --cached --others --exclude-standard > "$work/files"
for rid in "${platforms[@]}"; do
  mkdir -p "$work/$rid/src"
  tar --null --ignore-failed-read -T "$work/files" -cf - 2>/dev/null | tar -xf - -C "$work/$rid/src"
done

echo "release.sh: building seram $version for ${platforms[*]}"
pids=()
for rid in "${platforms[@]}"; do
  (
    cd "$work/$rid/src"
    # The commit and the version go in as properties: the copy has no git history.
    dotnet publish src/Desktop -c Release -r "$rid" --self-contained -p:PublishReadyToRun=true \
      -p:SeramVersion="$version" -o "$work/$rid/publish" --nologo -v q > "$work/$rid/build.log" 2>&1
  ) &
  pids+=($!)
done
failed=0
for i in "${!platforms[@]}"; do
  if ! wait "${pids[$i]}"; then
    echo "release.sh: the ${platforms[$i]} build failed:" >&2
    grep -E 'error|Error' "$work/${platforms[$i]}/build.log" | head -20 >&2 || tail -20 "$work/${platforms[$i]}/build.log" >&2
    failed=1
  fi
done
[ "$failed" -eq 0 ] || exit 1

# Every binary shipped is the runtime's (its packs list their files), the game's own, or named by a
# notice in packaging/notices (a "Files:" first line): a new library cannot ship without its licence.
patterns="seram seram.exe seram.dll seram.pdb seram.deps.json seram.runtimeconfig.json Seram.*.dll Seram.*.pdb"
for n in packaging/notices/*.txt; do patterns="$patterns $(sed -n '1s/^Files: *//p' "$n")"; done
covered() {
  local rid=$1 name=$2 pattern
  local -
  set -f
  grep -qxF "$name" "$work/$rid/framework-files" && return 0
  for pattern in $patterns; do
    # shellcheck disable=SC2254
    case "$name" in $pattern) return 0 ;; esac
  done
  return 1
}

# The version of a runtime pack (NETCore, AspNetCore) a publish folder's deps.json was built against.
runtime_pack() {
  local v
  v=$(grep -o "\"runtimepack\.Microsoft\.$2\.App\.Runtime\.$3/[^\"]*\"" "$1/seram.deps.json" | head -1 | sed 's:.*/::; s:"$::')
  [ -n "$v" ] || { echo "release.sh: $1/seram.deps.json names no Microsoft.$2.App runtime pack" >&2; return 1; }
  echo "$v"
}

package() {
  local rid=$1 pub name stage netcore aspnet missing f stamp archive
  pub="$work/$rid/publish"
  name="seram-$version-$rid"
  stage="$work/$rid/stage/$name"
  # The maker server's own start-up files: in the game it runs inside seram's process.
  rm -f "$pub/Seram.MakerServer" "$pub/Seram.MakerServer.exe" "$pub/Seram.MakerServer.deps.json" \
    "$pub/Seram.MakerServer.runtimeconfig.json" "$pub"/*.staticwebassets.*.json
  # The runtime packs this build used (the cache may hold older or newer ones), as its deps.json names them.
  netcore="$packages/microsoft.netcore.app.runtime.$rid/$(runtime_pack "$pub" NETCore "$rid")"
  aspnet="$packages/microsoft.aspnetcore.app.runtime.$rid/$(runtime_pack "$pub" AspNetCore "$rid")"
  cat "$netcore/data/RuntimeList.xml" "$aspnet/data/RuntimeList.xml" | grep -o 'Path="[^"]*"' | sed 's:.*/::; s:"$::' > "$work/$rid/framework-files"
  missing=()
  # Every file at the top, and every library or program below it (a satellite or runtimes/ folder).
  while IFS= read -r f; do covered "$rid" "${f##*/}" || missing+=("$f"); done < <(cd "$pub" && find . -type f \( ! -path './*/*' -o -name '*.dll' -o -name '*.so' -o -name '*.so.*' -o -name '*.dylib' -o -name '*.exe' \) -printf '%P\n')
  if [ ${#missing[@]} -gt 0 ]; then
    echo "release.sh: $rid ships files no notice in packaging/notices covers: ${missing[*]}" >&2
    return 1
  fi

  mkdir -p "$stage"
  cp -a "$pub/." "$stage/"
  sed -e "s/@VERSION@/$version/g" -e "s/@PLATFORM@/$rid/g" packaging/README.txt > "$stage/README.txt"
  cp packaging/LICENSE.txt "$stage/LICENSE.txt"
  {
    echo "Seram $version ($rid) ships the libraries below. Each one's licence follows its name."
    echo "The game's own licence is LICENSE.txt."
    for n in packaging/notices/*.txt; do
      echo; echo "=============================================================================="
      sed '1{/^Files:/d}' "$n"
    done
    echo; echo "=============================================================================="
    echo "The DejaVu Sans font (content/fonts/DejaVuSans.ttf)"; echo
    cat content/fonts/DejaVuSans-LICENSE.txt
    echo; echo "=============================================================================="
    echo ".NET runtime $(basename "$netcore") (every other .dll and native library of the runtime), MIT licence"; echo
    cat "$netcore/LICENSE.TXT"; echo; cat "$netcore/THIRD-PARTY-NOTICES.TXT"
    echo; echo "=============================================================================="
    echo "ASP.NET Core $(basename "$aspnet") (every file of its runtime: Microsoft.AspNetCore.*.dll, Microsoft.Extensions.*.dll, Microsoft.JSInterop.dll, ...), MIT licence"; echo
    cat "$aspnet/LICENSE.txt"; echo; cat "$aspnet/THIRD-PARTY-NOTICES.TXT"
  } > "$stage/THIRD-PARTY-NOTICES.txt"
  if [ "$rid" = linux-x64 ]; then
    cp packaging/linux/seram.desktop "$stage/seram.desktop"
    cp content/icons/seram-256.png "$stage/seram.png"
  fi

  # Same bytes for the same commit: names in order, no owners, every time the commit's own.
  stamp=$(git log -1 --format=%ct)
  find "$stage" -exec touch -h -d "@$stamp" {} +
  rm -f "$out/$name.tar.gz" "$out/$name.zip"
  if [ "$rid" = win-x64 ]; then
    if command -v zip >/dev/null 2>&1; then
      (cd "$work/$rid/stage" && find "$name" -print | LC_ALL=C sort | zip -q -X -9 "$out/$name.zip" -@)
    else
      (cd "$work/$rid/stage" && python3 -m zipfile -c "$out/$name.zip" "$name")
    fi
    archive="$out/$name.zip"
  else
    tar -C "$work/$rid/stage" --sort=name --owner=0 --group=0 --numeric-owner --mtime="@$stamp" -cf - "$name" | gzip -6 -n > "$out/$name.tar.gz"
    archive="$out/$name.tar.gz"
  fi
  printf 'release.sh: %s  %s MB (%s MB unpacked, %s files)\n' "$archive" \
    "$(awk "BEGIN { printf \"%.1f\", $(stat -c %s "$archive") / 1048576 }")" \
    "$(du -sm "$stage" | cut -f1)" "$(find "$stage" -type f | wc -l)"
}

pids=()
for rid in "${platforms[@]}"; do package "$rid" & pids+=($!); done
for pid in "${pids[@]}"; do wait "$pid" || failed=1; done
[ "$failed" -eq 0 ] || exit 1
echo "release.sh: done in $(( $(date +%s) - started )) s"
