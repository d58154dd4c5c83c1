#!/usr/bin/env bash
# Fetches the item art and the UI font with `npm pack` (npm checks the registry's integrity on download), keeps the
# tarballs in .cache/npm (checked again against the pinned integrity before each use), and extracts only the
# pictures that content/art-list.txt names into content/art/NAME.webp, and the font into content/fonts/.
#
# It never fails the build: without npm or network it prints one warning line, and the game draws flat pictures
# (and falls back to a system font). Once everything is extracted a stamp makes later builds skip it.
set -uo pipefail

ROOT=$(cd "$(dirname "$0")/.." && pwd)
LIST="$ROOT/content/art-list.txt"
CACHE="$ROOT/.cache/npm"
ART="$ROOT/content/art"
FONTS="$ROOT/content/fonts"
STAMP="$ART/.stamp"

ART_PKG="@lobehub/fluent-emoji-3d"
ART_VERSION="1.1.0"
ART_INTEGRITY="sha512-Wlq2lVStTnr8BDpIJ0pEnTKO4LuDxxqTEhTvRtD1DLRF0me7ogeRQjKoehDHXuVJ2Qaecgl5wRBv60lUAG3h7g=="
FONT_PKG="@expo-google-fonts/fredoka"
FONT_VERSION="0.4.1"
FONT_INTEGRITY="sha512-px3uHDidG1RI7mMAjfKQktK9yZoVn/Uvqgp1G/Zkd6ZN9flXFxhUoPDRZdcCj2knFvkKmlvOx96SD3j4fxq7ig=="
FONT_FILE="package/600SemiBold/Fredoka_600SemiBold.ttf"
FONT_LICENSE="package/LICENSE_FONT"

warn() { echo "SnugPack art: warning: $*; the game draws flat pictures (and a system font) instead"; }

# The stamp holds a digest of the list and this script: a changed list extracts again (from the cache).
want_stamp=$(cat "$LIST" "$0" | sha256sum | cut -d' ' -f1)
if [[ -f "$STAMP" && "$(cat "$STAMP")" == "$want_stamp" ]]; then exit 0; fi

integrity_of() { echo "sha512-$(openssl dgst -sha512 -binary "$1" | base64 -w0)"; }

# fetch PKG VERSION INTEGRITY → prints the verified tarball's path, or returns 1 with the reason on stderr.
fetch() {
  local pkg=$1 version=$2 integrity=$3
  local file="$CACHE/$(echo "${pkg#@}" | tr '/' '-')-$version.tgz"
  if [[ -f "$file" && "$(integrity_of "$file")" == "$integrity" ]]; then echo "$file"; return 0; fi
  rm -f "$file"
  if ! command -v npm >/dev/null 2>&1; then echo "npm not found" >&2; return 1; fi
  mkdir -p "$CACHE"
  local log
  if ! log=$(cd "$CACHE" && npm pack "$pkg@$version" --pack-destination "$CACHE" --fetch-retries=1 \
      --fetch-timeout=30000 --loglevel=error 2>&1 >/dev/null); then
    echo "npm pack $pkg@$version failed: $(echo "$log" | grep -m1 -iE 'err|code' | sed 's/^npm error //')" >&2
    return 1
  fi
  if [[ ! -f "$file" || "$(integrity_of "$file")" != "$integrity" ]]; then
    rm -f "$file"
    echo "$pkg@$version does not match its pinned integrity" >&2
    return 1
  fi
  echo "$file"
}

tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT

if ! art_tgz=$(fetch "$ART_PKG" "$ART_VERSION" "$ART_INTEGRITY" 2>"$tmp/err"); then
  warn "item art not fetched ($(cat "$tmp/err"))"
  exit 0
fi

names=(); paths=()
while read -r name path _; do
  [[ -z "${name:-}" || "$name" == \#* ]] && continue
  names+=("$name"); paths+=("package/$path")
done < "$LIST"

# One tar call extracts every listed picture; paths missing from the package are reported together.
tar xzf "$art_tgz" -C "$tmp" "${paths[@]}" 2>/dev/null
mkdir -p "$ART"
missing=()
for i in "${!names[@]}"; do
  if [[ -f "$tmp/${paths[$i]}" ]]; then mv -f "$tmp/${paths[$i]}" "$ART/${names[$i]}.webp"
  else missing+=("${names[$i]}"); fi
done

font_ok=1
if font_tgz=$(fetch "$FONT_PKG" "$FONT_VERSION" "$FONT_INTEGRITY" 2>"$tmp/err") \
   && tar xzf "$font_tgz" -C "$tmp" "$FONT_FILE" "$FONT_LICENSE" 2>/dev/null; then
  mkdir -p "$FONTS"
  mv -f "$tmp/$FONT_FILE" "$FONTS/Fredoka-SemiBold.ttf"
  mv -f "$tmp/$FONT_LICENSE" "$FONTS/Fredoka-OFL.txt"
else
  font_ok=0
fi

if (( ${#missing[@]} > 0 )); then
  warn "pictures not in $ART_PKG@$ART_VERSION: ${missing[*]}"
elif (( font_ok == 0 )); then
  echo "SnugPack art: warning: font not fetched ($(cat "$tmp/err" 2>/dev/null)); the game uses a system font"
else
  echo "$want_stamp" > "$STAMP"
  echo "SnugPack art: ${#names[@]} pictures and the font extracted to content/"
fi
exit 0
