#!/usr/bin/env bash
# Self-contained builds of the game: each runs with no .NET installed, with its fonts, language files, sounds,
# default settings and icon beside the executable.
#
#   bash packaging/publish.sh                 # linux-x64, win-x64 and osx-arm64
#   bash packaging/publish.sh linux-x64       # one of them
#
# Writes artifacts/RID/ (the folder to run) and an archive of it beside: Kickvane-linux-x64.tar.gz,
# Kickvane-win-x64.zip, Kickvane-osx-arm64.tar.gz (Kickvane.app inside).
set -euo pipefail
cd "$(dirname "$0")/.."

version=${KICKVANE_VERSION:-1.0.0}
out=artifacts
rids=("$@")
[ ${#rids[@]} -gt 0 ] || rids=(linux-x64 win-x64 osx-arm64)

for rid in "${rids[@]}"; do
  case "$rid" in linux-x64|win-x64|osx-arm64) ;; *) echo "publish.sh: unknown target $rid (linux-x64, win-x64, osx-arm64)" >&2; exit 2 ;; esac
  stage="$out/$rid"
  rm -rf "$stage" "$out/Kickvane-$rid".*
  if [ "$rid" = osx-arm64 ]; then
    app="$stage/Kickvane.app"
    dest="$app/Contents/MacOS"
  else
    dest="$stage/Kickvane"
  fi
  echo "== $rid -> $dest"
  dotnet publish src/Kickvane.Desktop -c Release -r "$rid" --self-contained true \
    -p:Version="$version" -p:DebugType=none -p:GenerateDocumentationFile=false -o "$dest" --nologo -v quiet
  case "$rid" in
    linux-x64)
      cp packaging/linux/kickvane.desktop packaging/linux/install-desktop-entry.sh "$dest/"
      chmod +x "$dest/Kickvane.Desktop" "$dest/install-desktop-entry.sh"
      tar -C "$stage" -czf "$out/Kickvane-$rid.tar.gz" Kickvane
      ;;
    win-x64)
      (cd "$stage" && zip -qr "../Kickvane-$rid.zip" Kickvane)
      ;;
    osx-arm64)
      mkdir -p "$app/Contents/Resources"
      cp packaging/macos/kickvane.icns "$app/Contents/Resources/"
      sed "s|@VERSION@|$version|g" packaging/macos/Info.plist > "$app/Contents/Info.plist"
      chmod +x "$dest/Kickvane.Desktop"
      tar -C "$stage" -czf "$out/Kickvane-$rid.tar.gz" Kickvane.app
      ;;
  esac
  echo "   $(du -sh "$stage" | cut -f1) in $stage, archive $(ls "$out/Kickvane-$rid".*)"
done
