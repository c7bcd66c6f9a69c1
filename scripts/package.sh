#!/usr/bin/env bash
# Builds the installable package: a self-contained linux-x64 olvex-view (no .NET needed on the
# target) and a Debian package holding it.
#
#   bash scripts/package.sh [OUT_DIR]        (default: artifacts/package)
#
# OLVEX_PACKAGE_BUILD picks how the code is compiled:
#   aot          (default) compiled ahead of time into native programs: olvex-view and
#                olvex-view-service start without a JIT, compiling nothing at run time.
#                Needs a C toolchain (gcc) to link them.
#   readytorun   the .NET runtime with ReadyToRun-precompiled assemblies (a composite image for
#                what a start loads); the JIT compiles what the images do not hold.
# Leaves OUT_DIR/olvex-view/ (the program folder, runnable as it is) and
# OUT_DIR/olvex-view_VERSION_amd64.deb, and prints the .deb's path as its last line.
# The .deb installs the program under /usr/lib/olvex-view, launchers in /usr/bin, the desktop
# entry (which also makes the system hand olvex-view: links to the app) and the app icon in the
# hicolor theme. The fonts come from fonts-dejavu-core instead of the copies in the program folder.
set -euo pipefail
cd "$(dirname "$0")/.."
out="${1:-artifacts/package}"
build="${OLVEX_PACKAGE_BUILD:-aot}"
mkdir -p "$out"
out="$(cd "$out" && pwd)"
app="$out/olvex-view"
root="$out/root"
rm -rf "$app" "$root"

# The linux-x64 build folders are emptied first: what a publish of another mode left there can
# end up in this one.
find src samples -path '*/obj/Release/net10.0/linux-x64' -prune -exec rm -rf {} +
case "$build" in
  aot)
    # Both programs compiled to native code; the trimming and AOT analysis warnings fail the
    # publish (TreatWarningsAsErrors), so nothing the compiler cannot see is left to reflection.
    # The service is a program of its own beside the app (the app holds it too, for --demo).
    # Compiled twice. For x86-64-v3 (AVX2, BMI2, FMA: x86 processors since about 2013-2015), as the
    # JIT compiles for the machine it runs on: for the baseline x86-64-v2 the picture decode (mip
    # chain, vector code) took up to twice as long as under the JIT. And for that baseline, as
    # PROGRAM.x86-64-v2 beside each, which the launchers run on a processor without those (a v3
    # program there stops at once: "The required instruction sets are not supported by the
    # current CPU.").
    aot_flags=(-c Release -r linux-x64 -p:PublishAot=true -p:SatelliteResourceLanguages=en -nologo -v q)
    rm -rf "$out/symbols" "$out/service" "$out/baseline"
    mkdir -p "$out/symbols"
    for level in baseline v3; do
      level_flags=()
      if [ "$level" = v3 ]; then level_flags=(-p:IlcInstructionSet=x86-64-v3); fi
      # The native compiler's intermediate files do not tell one instruction set from the other.
      find src samples -path '*/obj/Release/net10.0/linux-x64' -prune -exec rm -rf {} +
      target="$app"
      if [ "$level" = baseline ]; then target="$out/baseline"; fi
      dotnet publish src/Olvex.View.Desktop/Olvex.View.Desktop.csproj "${aot_flags[@]}" "${level_flags[@]}" -o "$target"
      dotnet publish src/Olvex.View.Service/Olvex.View.Service.csproj "${aot_flags[@]}" "${level_flags[@]}" -o "$out/service"
      cp "$out/service/olvex-view-service" "$target/"
      # The symbols the linker split off stay out of the package, beside it for a debugger; so do
      # the JIT build's leftovers of the service project the app references.
      for dbg in "$target"/*.dbg "$out/service"/*.dbg; do
        name="$(basename "$dbg" .dbg)"
        if [ "$level" = baseline ]; then name="$name.x86-64-v2"; fi
        mv "$dbg" "$out/symbols/$name.dbg"
      done
      rm -rf "$out/service"
    done
    for program in olvex-view olvex-view-service; do
      mv "$out/baseline/$program" "$app/$program.x86-64-v2"
    done
    rm -rf "$out/baseline"
    rm -f "$app"/*.pdb "$app"/*.runtimeconfig.json "$app"/*.deps.json
    # What the launcher reads ahead (see below): the program and the libraries the first frame needs.
    preread_files="olvex-view libraylib.so"
    cpu_note="
 .
 It is compiled for x86-64-v3 (AVX2) and, for older processors, for x86-64-v2."
    ;;
  readytorun)
    # Not trimmed: the embedded reference service (ASP.NET Core) and the JSON and configuration
    # binders find their types by reflection, which trimming breaks.
    # ReadyToRun, the assemblies a start loads compiled together into one composite image (the list
    # is src/Olvex.View.Desktop/composite-assemblies.txt), the others precompiled one by one: the start
    # runs precompiled code instead of compiling thousands of methods first (the sign-in screen's first
    # frame about 30% sooner than without ReadyToRun), and with a cold file cache it reads an image of
    # 39 MB instead of one of 88 MB that holds all of ASP.NET Core.
    dotnet publish src/Olvex.View.Desktop/Olvex.View.Desktop.csproj -c Release -r linux-x64 --self-contained true \
      -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true \
      -p:SatelliteResourceLanguages=en -nologo -v q -o "$app"
    # The runtime's LTTng trace provider is loaded at every start when it is there (and fails to
    # load without liblttng-ust); this package offers no LTTng tracing.
    rm -f "$app/libcoreclrtraceptprovider.so"
    preread_files="libhostfxr.so olvex-view.deps.json libhostpolicy.so libcoreclr.so System.Private.CoreLib.dll
      olvex-view.r2r.dll libclrjit.so libSystem.Native.so olvex-view.dll"
    cpu_note=""
    ;;
  *)
    echo "package.sh: OLVEX_PACKAGE_BUILD is \"$build\"; it takes aot or readytorun" >&2
    exit 1
    ;;
esac

version="$("$app/olvex-view" --version | awk '{print $2}')"
if [ -z "$version" ]; then
  echo "package.sh: the published olvex-view printed no version" >&2
  exit 1
fi

install -d "$root/DEBIAN" "$root/usr/lib" "$root/usr/bin" "$root/usr/share/applications" \
  "$root/usr/share/icons/hicolor" "$root/usr/share/doc/olvex-view"
cp -a "$app" "$root/usr/lib/olvex-view"
# The fonts the app draws with, from the system's package rather than a second copy.
for font in DejaVuSans.ttf DejaVuSans-Bold.ttf; do
  rm -f "$root/usr/lib/olvex-view/Resources/Fonts/$font"
  ln -s "/usr/share/fonts/truetype/dejavu/$font" "$root/usr/lib/olvex-view/Resources/Fonts/$font"
done
rm -f "$root/usr/lib/olvex-view/Resources/Fonts/LICENSE"

# The launchers ask glibc's malloc for transparent huge pages where the system leaves them to the
# program (THP "madvise"): the software GL driver clears every new texture, and a panorama's
# strips then fault in 2 MiB pages instead of 4 KiB ones (about 3 ms a strip instead of 18).
# The app's launcher also reads the files the start needs before the app's first line runs (the
# native program, or the runtime's host, the runtime, the libraries' core and the composite image)
# in one go beside the start: with a cold file cache the start otherwise waits on them page fault
# by page fault (the sign-in screen's first frame about 80 ms later); with a warm one the read
# costs a few ms of another core.
preread=""
for file in $preread_files; do
  [ -f "$app/$file" ] || { echo "package.sh: $file, read ahead by the launcher, is not in the program folder" >&2; exit 1; }
  preread="$preread /usr/lib/olvex-view/$file"
done
for tool in olvex-view olvex-view-service; do
  {
    echo '#!/bin/sh'
    echo 'GLIBC_TUNABLES="${GLIBC_TUNABLES:+$GLIBC_TUNABLES:}glibc.malloc.hugetlb=1"'
    echo 'export GLIBC_TUNABLES'
    if [ "$build" = aot ]; then
      # The program for x86-64-v3 where the processor has every feature of that level, else
      # the one for x86-64-v2 (read by the shell itself: about 1 ms, where grep took 5).
      echo "program=/usr/lib/olvex-view/$tool"
      echo 'while read -r key rest; do'
      echo '  case "$key" in flags) flags=" ${rest#: } "; break ;; esac'
      echo 'done </proc/cpuinfo 2>/dev/null'
      echo 'for feature in avx avx2 bmi1 bmi2 f16c fma abm movbe xsave; do'
      echo '  case "$flags" in *" $feature "*) ;; *) program="$program.x86-64-v2"; break ;; esac'
      echo 'done'
    else
      echo "program=/usr/lib/olvex-view/$tool"
    fi
    if [ "$tool" = olvex-view ]; then
      echo "cat$preread >/dev/null 2>&1 &"
      # The app's --register-links writes this path, not the program's, into the link handler's
      # desktop entry, so links too start through here.
      echo 'OLVEX_VIEW_LAUNCHER="$0"'
      echo 'export OLVEX_VIEW_LAUNCHER'
    fi
    echo 'exec "$program" "$@"'
  } > "$root/usr/bin/$tool"
  chmod 755 "$root/usr/bin/$tool"
done

cat > "$root/usr/share/applications/olvex-view.desktop" <<'EOF'
[Desktop Entry]
Type=Application
Version=1.4
Name=Olvex View
GenericName=Panorama Viewer
Comment=Look at the 360-degree panoramas your organisation publishes
Exec=olvex-view %u
TryExec=olvex-view
Icon=olvex-view
Terminal=false
StartupNotify=true
Categories=Graphics;Viewer;
Keywords=panorama;360;VR;QR;
MimeType=x-scheme-handler/olvex-view;
EOF

# The icon, painted by the app itself at every theme size.
"$app/olvex-view" --write-icons "$root/usr/share/icons/hicolor" >/dev/null

cat > "$root/usr/share/doc/olvex-view/copyright" <<'EOF'
Format: https://www.debian.org/doc/packaging-manuals/copyright-format/1.0/
Upstream-Name: olvex-view

Files: *
Copyright: Olvex
License: proprietary
 All rights reserved.
EOF

installed_kb="$(du -sk --exclude=DEBIAN "$root" | awk '{print $1}')"
cat > "$root/DEBIAN/control" <<EOF
Package: olvex-view
Version: $version
Architecture: amd64
Maintainer: Olvex <support@olvex.example>
Installed-Size: $installed_kb
Section: graphics
Priority: optional
Depends: libc6 (>= 2.31), libgcc-s1, libstdc++6, zlib1g, libssl3 | libssl3t64, libicu72 | libicu74 | libicu76, libgl1, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6, libxext6, libxrender1, libturbojpeg0, fonts-dejavu-core
Recommends: libgl1-mesa-dri, xdg-utils, desktop-file-utils, gnome-keyring | kwalletmanager
Homepage: https://olvex.example
Description: look at the 360-degree panoramas your organisation publishes
 Olvex View signs in to an organisation's panorama service, lists its clients,
 projects and views, and shows each view as a panorama to look around in,
 with a simulated gyroscope and side-by-side stereo for phone VR viewers.
 It opens olvex-view: links and QR codes straight at a project or view.${cpu_note}
EOF

chmod -R u+rwX,go+rX,go-w "$root"
deb="$out/olvex-view_${version}_amd64.deb"
rm -f "$deb"
dpkg-deb --root-owner-group -Zxz -z6 --build "$root" "$deb" >/dev/null
rm -rf "$root"
echo "$deb"
