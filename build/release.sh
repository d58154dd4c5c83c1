#!/usr/bin/env bash
# Builds the release packages: the game published self-contained (ReadyToRun) for linux-x64, win-x64, osx-arm64 and
# osx-x64, with the content, the art pack, the font and the native libraries, packed as
#   snugpack-V-linux-x64.tar.gz   start script, lib/, .desktop entry, hicolor icons, AppStream metainfo, install.sh
#   snugpack-V-win-x64.zip        SnugPack.exe (windowed, with the icon and version information) and its files
#   snugpack-V-osx-arm64.zip      SnugPack.app (Info.plist, icon set); the same for osx-x64
# V is --version V, else the tag on this commit (v1.2.3 gives 1.2.3), else 0.0.0-dev+COMMIT.
#
#   build/release.sh --out DIR [--version V] [--rid RID]...
set -euo pipefail
ROOT=$(cd "$(dirname "$0")/.." && pwd)
HERE=$ROOT/build/release
ID=games.snugpack.app
ALL_RIDS=(linux-x64 win-x64 osx-arm64 osx-x64)

usage() { sed -n '2,9p' "$0" | sed 's/^# \{0,1\}//'; }
out="" version="" rids=()
while (($#)); do
  case $1 in
    --out) out=${2:?--out needs a folder}; shift 2 ;;
    --version) version=${2:?--version needs a version}; shift 2 ;;
    --rid) rids+=("${2:?--rid needs a runtime identifier}"); shift 2 ;;
    -h|--help) usage; exit 0 ;;
    *) echo "release.sh: unknown option \"$1\"" >&2; usage >&2; exit 2 ;;
  esac
done
[[ -n $out ]] || { echo "release.sh: --out DIR is required" >&2; usage >&2; exit 2; }
((${#rids[@]})) || rids=("${ALL_RIDS[@]}")
for r in "${rids[@]}"; do
  [[ " ${ALL_RIDS[*]} " == *" $r "* ]] || { echo "release.sh: unknown runtime \"$r\" (one of ${ALL_RIDS[*]})" >&2; exit 2; }
done

if [[ -z $version ]]; then
  tag=$(git -C "$ROOT" describe --tags --exact-match --match 'v[0-9]*' 2>/dev/null || true)
  if [[ -n $tag ]]; then version=${tag#v}
  else version="0.0.0-dev+$(git -C "$ROOT" rev-parse --short=7 HEAD 2>/dev/null || echo unknown)"; fi
fi
# Semantic versions only: the number goes into the Windows and macOS version fields, the rest into file names.
[[ $version =~ ^([0-9]+)\.([0-9]+)\.([0-9]+)(-[0-9A-Za-z.-]+)?(\+[0-9A-Za-z.-]+)?$ ]] \
  || { echo "release.sh: \"$version\" is not a version like 1.2.3, 1.2.3-beta.1 or 1.2.3+build" >&2; exit 2; }
numeric="${BASH_REMATCH[1]}.${BASH_REMATCH[2]}.${BASH_REMATCH[3]}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
mkdir -p "$out"
out=$(cd "$out" && pwd)
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
started=$SECONDS
echo "SnugPack release $version for ${rids[*]} into $out"

# The icon at every size, drawn by the game's own code.
dotnet run -c Release --project "$ROOT/tools/SnugPack.Tools" -v q -- art app-icons --out "$work/icons" --name "$ID"

# Each runtime builds in its own artifacts folder, so a release never mixes with the developer's build.
publish() { # publish RID DIR
  dotnet publish "$ROOT/src/SnugPack.Desktop" -c Release -r "$1" --self-contained -o "$2" \
    --artifacts-path "$work/artifacts-$1" -v q -nologo \
    -p:PublishReadyToRun=true \
    -p:Version="$numeric" -p:AssemblyVersion="$numeric.0" -p:FileVersion="$numeric.0" \
    -p:InformationalVersion="$version" -p:IncludeSourceRevisionInInformationalVersion=false \
    -p:SnugPackIcon="$work/icons/SnugPack.ico"
  # SkiaSharp's Windows natives bring an 84 MB debug database; the game's own small ones stay for stack traces.
  find "$2" -name '*.pdb' ! -name 'SnugPack.*.pdb' -delete
  [[ -f $2/content/art-list.txt ]] || { echo "release.sh: $1 has no content folder" >&2; exit 1; }
  if [[ $(find "$2/content/art" -name '*.webp' 2>/dev/null | wc -l) -eq 0 ]]; then
    echo "release.sh: warning: $1 carries no item art (build/fetch-art.sh could not fetch it); flat pictures instead" >&2
  fi
}

# zip_dir ZIP DIR NAME...: the named entries of DIR, with their Unix modes (the executables stay executable).
zip_dir() {
  python3 - "$@" <<'PY'
import os, sys, zipfile
target, base, names = sys.argv[1], sys.argv[2], sys.argv[3:]
with zipfile.ZipFile(target, "w", zipfile.ZIP_DEFLATED, compresslevel=9) as z:
    for name in names:
        for root, dirs, files in os.walk(os.path.join(base, name)):
            dirs.sort()
            rel = os.path.relpath(root, base)
            z.write(root, rel)
            for f in sorted(files):
                z.write(os.path.join(root, f), os.path.join(rel, f))
PY
}

need() { # need DIR FILE...: the natives the game loads are really inside
  local d=$1; shift
  for f in "$@"; do [[ -f $d/$f ]] || { echo "release.sh: $f is missing from $d" >&2; exit 1; }; done
}

for rid in "${rids[@]}"; do
  t=$SECONDS
  name="snugpack-$version-$rid"
  stage=$work/stage-$rid
  mkdir -p "$stage"
  case $rid in
    linux-*)
      pkg=$stage/$name
      publish "$rid" "$pkg/lib"
      need "$pkg/lib" libraylib.so libSkiaSharp.so SnugPack.Desktop
      mv "$pkg/lib/SnugPack.Desktop" "$pkg/lib/SnugPack"
      install -m 755 "$HERE/snugpack" "$HERE/install.sh" "$HERE/uninstall.sh" "$pkg/"
      install -D -m 644 "$HERE/$ID.desktop" "$pkg/share/applications/$ID.desktop"
      mkdir -p "$pkg/share/icons" "$pkg/share/metainfo"
      cp -R "$work/icons/hicolor" "$pkg/share/icons/"
      sed -e "s/@VERSION@/$version/" -e "s/@DATE@/$(date -u +%Y-%m-%d)/" "$HERE/$ID.metainfo.xml" > "$pkg/share/metainfo/$ID.metainfo.xml"
      tar -C "$stage" --owner=0 --group=0 --sort=name -czf "$out/$name.tar.gz" "$name"
      file=$out/$name.tar.gz ;;
    win-*)
      pkg=$stage/$name
      publish "$rid" "$pkg"
      need "$pkg" raylib.dll libSkiaSharp.dll SnugPack.Desktop.exe
      mv "$pkg/SnugPack.Desktop.exe" "$pkg/SnugPack.exe"
      (cd "$stage" && zip_dir "$out/$name.zip" "$stage" "$name")
      file=$out/$name.zip ;;
    osx-*)
      app=$stage/SnugPack.app
      publish "$rid" "$app/Contents/MacOS"
      need "$app/Contents/MacOS" libraylib.dylib libSkiaSharp.dylib SnugPack.Desktop
      mv "$app/Contents/MacOS/SnugPack.Desktop" "$app/Contents/MacOS/SnugPack"
      install -D -m 644 "$work/icons/SnugPack.icns" "$app/Contents/Resources/SnugPack.icns"
      sed "s/@NUMERIC@/$numeric/g" "$HERE/Info.plist" > "$app/Contents/Info.plist"
      printf 'APPL????' > "$app/Contents/PkgInfo"
      zip_dir "$out/$name.zip" "$stage" SnugPack.app
      file=$out/$name.zip ;;
  esac
  echo "$(basename "$file"): $(( $(stat -c %s "$file") / 1048576 )) MB in $((SECONDS - t)) s"
done
echo "release: ${#rids[@]} packages in $((SECONDS - started)) s"
