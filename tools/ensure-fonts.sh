#!/usr/bin/env bash
# The interface draws Latin, Cyrillic, Vietnamese, Chinese, Japanese, Korean and Thai text.
# raylib reads one TTF/OTF per font, so the game builds its glyph atlas from several system
# fonts found through fontconfig. This installs the Debian packages that carry them when missing.
missing=()
fc-list 2>/dev/null | grep -qi 'DejaVuSans' || missing+=(fonts-dejavu-core)
fc-list 2>/dev/null | grep -qi 'DroidSansFallback' || missing+=(fonts-droid-fallback)
fc-list 2>/dev/null | grep -qi 'Nanum' || missing+=(fonts-nanum)
fc-list 2>/dev/null | grep -qiE 'Garuda|Loma|Kinnari|Norasi|tlwg' || missing+=(fonts-thai-tlwg)
[ ${#missing[@]} -eq 0 ] && exit 0
echo "fonts: installing ${missing[*]}" >&2
if [ "$(id -u)" = 0 ]; then
  (apt-get install -y -qq "${missing[@]}" || (apt-get update -qq && apt-get install -y -qq "${missing[@]}")) >/dev/null 2>&1
elif command -v sudo >/dev/null && sudo -n true 2>/dev/null; then
  (sudo apt-get install -y -qq "${missing[@]}" || (sudo apt-get update -qq && sudo apt-get install -y -qq "${missing[@]}")) >/dev/null 2>&1
else
  echo "fonts: cannot install ${missing[*]} without root; some languages will draw with fallback glyphs" >&2
fi
exit 0
