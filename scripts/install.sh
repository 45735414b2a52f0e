#!/usr/bin/env bash
# Installs Halvora for the current user the freedesktop way, or removes it again (no root needed).
#   scripts/install.sh install     publishes a Release build into $XDG_DATA_HOME/halvora/app (the old one is
#                                  replaced whole) and writes the menu entry, the icons and the AppStream file
#   scripts/install.sh uninstall   removes what the install wrote, as listed in app/instalado.txt; never the
#                                  diary's own files beside app/
# run.sh --install / --uninstall call this.
# HALVORA_INSTALL_FROM=DIR installs an already built program folder instead of publishing (the tests use it
# with their build, to spare a Release build).
# HALVORA_PROJECT_URL=https://... adds the homepage and the README screenshot to the AppStream file: AppStream
# takes only web addresses there, and the repository has none of its own yet.
set -euo pipefail

root=$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)
# shellcheck source=scripts/build.sh
source "$root/scripts/build.sh"

app_id=io.halvora.halvora
manifest_name=instalado.txt

# XDG: an unset, empty or relative value means the default (as the program's own DataPaths).
xdg_dir() {
  local value=$1 fallback=$2
  if [[ -n "$value" && "$value" == /* ]]; then echo "$value"; else echo "$HOME/$fallback"; fi
}

data_home=$(xdg_dir "${XDG_DATA_HOME:-}" .local/share)
config_home=$(xdg_dir "${XDG_CONFIG_HOME:-}" .config)
data_home=${data_home%/}
halvora_dir=$data_home/halvora
app=$halvora_dir/app
manifest=$app/$manifest_name
staging=""

die() {
  echo "$*" >&2
  exit 1
}

# The list keeps one path a line; a desktop entry cannot hold control characters either.
if [[ "$data_home" == *[[:cntrl:]]* ]]; then
  die "XDG_DATA_HOME holds a control character: Halvora cannot be installed there."
fi

# Only these files outside app/ are ever written, so only these are ever removed, whatever the list says.
ours() {
  local path=$1
  [[ "$path" != *"/../"* && "$path" != *"/./"* ]] || return 1
  case "$path" in
    "$data_home/applications/halvora.desktop" | "$data_home/metainfo/$app_id.metainfo.xml") return 0 ;;
    "$data_home/icons/hicolor/"*"/apps/halvora.png" | "$data_home/icons/hicolor/"*"/apps/halvora.svg") return 0 ;;
  esac
  return 1
}

# The folders the install can have made: the data home and the folders above it, halvora/, and those that
# hold its files. Only empty ones are ever removed, and only these.
our_dir() {
  local dir=$1
  [[ "$dir" != *"/../"* && "$dir" != *"/./"* && "$dir" != */.. && "$dir" != */. ]] || return 1
  case "$dir" in
    "$halvora_dir" | "$data_home/applications" | "$data_home/icons" | "$data_home/icons/"* | "$data_home/metainfo") return 0 ;;
  esac
  [[ "$data_home" == "$dir" || "$data_home" == "$dir"/* ]]
}

# One install or uninstall at a time: a lock on the halvora folder itself leaves no file behind.
lock_folder() {
  exec 9<"$halvora_dir"
  flock -n 9 || die "Another install or uninstall of Halvora is running."
}

created_dirs=()
# mkdir -p that remembers each folder it made, top first, so the uninstall can take them away again.
make_dir() {
  local dir=$1 missing=()
  while [[ ! -d "$dir" ]]; do
    missing=("$dir" "${missing[@]}")
    dir=$(dirname "$dir")
  done
  local d
  for d in "${missing[@]}"; do
    mkdir "$d"
    created_dirs+=("$d")
  done
}

# Reads a list into the arrays old_files and old_dirs.
read_manifest() {
  old_files=()
  old_dirs=()
  [[ -f "$1" ]] || return 0
  local kind path
  while IFS=$'\t' read -r kind path; do
    case "$kind" in
      file) old_files+=("$path") ;;
      dir) if our_dir "$path"; then old_dirs+=("$path"); fi ;;
    esac
  done <"$1"
}

# One Exec argument, quoted as the desktop entry format asks: inside double quotes ", `, $ and \ take a
# backslash, % is doubled, and then the value as a whole escapes its backslashes once more.
exec_arg() {
  local s=$1
  s=${s//\\/\\\\}
  s=${s//\"/\\\"}
  s=${s//\`/\\\`}
  s=${s//\$/\\\$}
  s=${s//%/%%}
  s=${s//\\/\\\\}
  printf '"%s"' "$s"
}

# A plain string value: only its backslashes are escaped.
string_value() {
  printf '%s' "${1//\\/\\\\}"
}

xml_text() {
  local s=$1
  s=${s//&/&amp;}
  s=${s//</&lt;}
  s=${s//>/&gt;}
  s=${s//\"/&quot;}
  printf '%s' "$s"
}

write_desktop_entry() {
  local out=$1 exec_line=$2
  cat >"$out" <<EOF
[Desktop Entry]
Type=Application
Name=Halvora
GenericName=Diario de epilepsia
Comment=Registra tus crisis, la medicación y las citas médicas, y prepara un informe para tu médico
Exec=$exec_line
TryExec=$(string_value "$app/Halvora")
Icon=halvora
Terminal=false
Categories=Utility;MedicalSoftware;
Keywords=epilepsia;crisis;diario;medicación;recordatorios;citas;médico;salud;
StartupNotify=false
StartupWMClass=Halvora
EOF
}

write_metainfo() {
  local out=$1 url=${HALVORA_PROJECT_URL:-} version today
  version=$(grep -oP '(?<=<Version>)[^<]+' "$root/src/Halvora/Halvora.csproj" 2>/dev/null || true)
  version=${version:-1.0.0}
  # The release is the source's last commit, so installing twice writes the same file.
  today=$(git -C "$root" log -1 --format=%cs 2>/dev/null || true)
  [[ "$today" =~ ^[0-9]{4}-[0-9]{2}-[0-9]{2}$ ]] || today=$(date -u +%Y-%m-%d)
  {
    cat <<EOF
<?xml version="1.0" encoding="UTF-8"?>
<component type="desktop-application">
  <id>$app_id</id>
  <metadata_license>FSFAP</metadata_license>
  <project_license>LicenseRef-proprietary</project_license>
  <name>Halvora</name>
  <summary>Diario personal de epilepsia que funciona sin conexión</summary>
  <description>
    <p>Halvora es un diario personal de epilepsia. Guarda tu perfil, registra tus crisis, te recuerda la
      medicación con avisos en el escritorio, anota tus citas médicas, te muestra el mes en un calendario y
      prepara un informe en PDF para llevar al médico.</p>
    <p>Funciona sin conexión: los datos se quedan en tu ordenador.</p>
  </description>
  <launchable type="desktop-id">halvora.desktop</launchable>
  <categories>
    <category>Utility</category>
    <category>MedicalSoftware</category>
  </categories>
  <keywords>
    <keyword>epilepsia</keyword>
    <keyword>crisis</keyword>
    <keyword>diario</keyword>
    <keyword>medicación</keyword>
  </keywords>
EOF
    if [[ -n "$url" ]]; then
      cat <<EOF
  <url type="homepage">$(xml_text "$url")</url>
  <screenshots>
    <screenshot type="default">
      <caption>La portada del diario</caption>
      <image type="source" width="540" height="960">$(xml_text "${url%/}/raw/main/docs/screenshot.png")</image>
    </screenshot>
  </screenshots>
EOF
    fi
    cat <<EOF
  <content_rating type="oars-1.1"/>
  <releases>
    <release version="$(xml_text "$version")" date="$today"/>
  </releases>
</component>
EOF
  } >"$out"
}

# The validators come with the test packages; where they are missing the install goes on without them.
validate() {
  local desktop=$1 metainfo=$2
  if command -v desktop-file-validate >/dev/null 2>&1; then
    desktop-file-validate --no-hints "$desktop" || die "The menu entry does not validate."
  fi
  if command -v appstreamcli >/dev/null 2>&1; then
    appstreamcli validate --no-net --no-color "$metainfo" >/dev/null || {
      appstreamcli validate --no-net --no-color "$metainfo" >&2 || true
      die "The AppStream file does not validate."
    }
  fi
}

# A failed install leaves the earlier state: no staging folder, and no empty folder of its own making.
undo_unfinished() {
  [[ -n "$staging" ]] && rm -rf "$staging"
  local i
  for ((i = ${#created_dirs[@]} - 1; i >= 0; i--)); do
    rmdir "${created_dirs[i]}" 2>/dev/null || true
  done
}

install_halvora() {
  local url=${HALVORA_PROJECT_URL:-}
  if [[ -n "$url" && ! "$url" =~ ^https?://[^[:space:]]+$ ]]; then
    die "HALVORA_PROJECT_URL must be an http(s) address."
  fi
  make_dir "$halvora_dir"
  lock_folder
  # Folders a killed install left behind; under the lock nobody else is using them.
  rm -rf "$halvora_dir"/app.nuevo.?????? "$halvora_dir"/app.viejo.??????
  staging=$(mktemp -d "$halvora_dir/app.nuevo.XXXXXX")
  trap undo_unfinished EXIT
  # mktemp makes it private; the program folder gets the modes any folder of this user gets.
  chmod "$(printf '%o' $((0777 & ~$(umask))))" "$staging"

  if [[ -n "${HALVORA_INSTALL_FROM:-}" ]]; then
    [[ -x "${HALVORA_INSTALL_FROM%/}/Halvora" ]] || die "No program in $HALVORA_INSTALL_FROM."
    cp -a "${HALVORA_INSTALL_FROM%/}/." "$staging/"
  else
    echo "Publishing Halvora (Release)..."
    halvora_publish "$root/src/Halvora/Halvora.csproj" "$staging" || die "Publishing failed; nothing was changed."
  fi
  [[ -x "$staging/Halvora" ]] || die "The published folder has no Halvora program."

  # The menu starts the program without this shell's environment: the program must find .NET on its own.
  # When it does not, the entry names the runtime the build used.
  local -a run=("$staging/Halvora") exec_prefix=()
  local share=$staging/share
  if ! env -u DOTNET_ROOT "${run[@]}" --write-icons "$share/icons" >/dev/null 2>&1; then
    local dotnet_root
    dotnet_root=$(dirname "$(readlink -f "$(command -v dotnet)")")
    env DOTNET_ROOT="$dotnet_root" "${run[@]}" --write-icons "$share/icons" >/dev/null ||
      die "The published program does not start; nothing was changed."
    exec_prefix=(env "DOTNET_ROOT=$dotnet_root")
  fi

  local exec_line="" word
  for word in "${exec_prefix[@]}"; do exec_line+="$(exec_arg "$word") "; done
  exec_line+=$(exec_arg "$app/Halvora")
  mkdir -p "$share/applications" "$share/metainfo"
  write_desktop_entry "$share/applications/halvora.desktop" "$exec_line"
  write_metainfo "$share/metainfo/$app_id.metainfo.xml"
  validate "$share/applications/halvora.desktop" "$share/metainfo/$app_id.metainfo.xml"

  read_manifest "$manifest"
  # Files outside app/: put in place (each by a rename, so a menu never reads half a file), then listed.
  local -a new_files=()
  local rel target
  while IFS= read -r -d '' rel; do
    rel=${rel#"$share"/}
    target=$data_home/$rel
    ours "$target" || die "Internal error: $target is not a file the install may write."
    make_dir "$(dirname "$target")"
    cp "$share/$rel" "$target.halvora-nuevo"
    mv -f "$target.halvora-nuevo" "$target"
    new_files+=("$target")
  done < <(find "$share" -type f -print0 | sort -z)

  {
    printf '# Written by the Halvora install; scripts/install.sh uninstall removes these again.\n'
    for target in "${new_files[@]}"; do printf 'file\t%s\n' "$target"; done
    # Folders the first install made stay listed through later installs.
    for target in "${old_dirs[@]}" "${created_dirs[@]}"; do printf 'dir\t%s\n' "$target"; done | awk '!seen[$0]++'
  } >"$staging/$manifest_name"

  # Replace the installed program: old folder aside, new one in, old one away.
  if [[ -d "$app" ]]; then
    local old
    old=$(mktemp -u "$halvora_dir/app.viejo.XXXXXX")
    mv "$app" "$old"
    if ! mv "$staging" "$app"; then
      mv "$old" "$app"
      die "Could not put the new program in place; the old one stays."
    fi
    rm -rf "$old"
  else
    mv "$staging" "$app"
  fi
  trap - EXIT

  # What an earlier install wrote and this one no longer does.
  local f keep
  for f in "${old_files[@]}"; do
    keep=0
    for target in "${new_files[@]}"; do [[ "$f" == "$target" ]] && keep=1 && break; done
    ((keep)) || ! ours "$f" || rm -f "$f"
  done

  echo "Halvora installed in $app"
  echo "Menu entry: $data_home/applications/halvora.desktop"

  # The reminders' autostart entry must start the program installed now, not a copy in a source folder.
  if [[ -f "$config_home/autostart/halvora-notificador.desktop" ]]; then
    if ! "${exec_prefix[@]}" "$app/Halvora" --refresh-autostart; then
      echo "Could not point the reminders' autostart entry at the installed program; if they are on, switch them off and on again in Halvora." >&2
    fi
  fi
}

uninstall_halvora() {
  if [[ ! -f "$manifest" ]]; then
    if [[ -d "$app" ]]; then
      die "$app has no list of installed files ($manifest_name): nothing was removed."
    fi
    echo "Halvora is not installed in $halvora_dir."
    return 0
  fi
  lock_folder
  read_manifest "$manifest"
  local f d
  for f in "${old_files[@]}"; do
    if ours "$f"; then rm -f "$f"; else echo "Kept $f: not a file the install writes." >&2; fi
  done
  rm -rf "$app" "$halvora_dir"/app.nuevo.?????? "$halvora_dir"/app.viejo.??????
  exec 9<&-
  # Only empty folders go: the diary's data keeps the halvora folder, another program's files keep theirs.
  local -a dirs=()
  mapfile -t dirs < <(printf '%s\n' "${old_dirs[@]}" | awk '{ print length($0) "\t" $0 }' | sort -rn | cut -f2-)
  for d in "${dirs[@]}"; do
    [[ -n "$d" ]] && rmdir "$d" 2>/dev/null || true
  done
  echo "Halvora removed; the diary's data in $halvora_dir stays."
  if [[ -f "$config_home/autostart/halvora-notificador.desktop" ]]; then
    echo "Note: $config_home/autostart/halvora-notificador.desktop still starts the reminders at login; switch them off in Halvora or delete that file." >&2
  fi
}

case "${1:-}" in
  install) install_halvora ;;
  uninstall) uninstall_halvora ;;
  *)
    echo "usage: install.sh install|uninstall" >&2
    exit 2
    ;;
esac
