#!/usr/bin/env python3
"""Opens the downloads tools/publish.sh made in artifacts/ and checks what a player gets in each.

Every archive: the shipped font and its licence, the level pack, no .pdb (the symbols archive holds them),
no online.settings unless the downloads were built for a shared server. Linux: the executable bit, the
desktop entry (checked by desktop-file-validate) and its icon. Windows: the icon and version information in
BlockQuorvel.exe. macOS: a BlockQuorvel.app bundle whose Info.plist has the keys the system reads, an .icns
drawn at every size and an executable that keeps its executable bit.

Usage: tools/check-archives.py [ARTIFACTS] [linux-x64] [win-x64] [osx-arm64]   (default: artifacts, all three)
Exit code 0 when every check passes, 1 with one line per failure otherwise.
"""
import io
import os
import plistlib
import shutil
import stat
import struct
import subprocess
import sys
import tarfile
import tempfile
import zipfile

TARGETS = ("linux-x64", "win-x64", "osx-arm64")
failures = []


def fail(target, message):
    failures.append(f"{target}: {message}")


class Archive:
    """The members of a .tar.gz or .zip: name -> (bytes reader, is executable by its owner)."""

    def __init__(self, path):
        self.path = path
        self.members = {}
        if path.endswith(".zip"):
            with zipfile.ZipFile(path) as z:
                for info in z.infolist():
                    if not info.is_dir():
                        self.members[info.filename] = (lambda i=info: zipfile.ZipFile(path).read(i), False)
        else:
            with tarfile.open(path) as t:
                for info in t.getmembers():
                    if info.isfile():
                        self.members[info.name] = (lambda n=info.name: tarfile.open(path).extractfile(n).read(), bool(info.mode & stat.S_IXUSR))

    def has(self, name):
        return name in self.members

    def read(self, name):
        return self.members[name][0]()

    def executable(self, name):
        return self.members[name][1]


def pe_resource_types(exe):
    """The top-level resource type ids of a PE file (3 icon, 14 icon group, 16 version)."""
    if exe[:2] != b"MZ":
        return None
    pe = struct.unpack_from("<I", exe, 0x3C)[0]
    if exe[pe:pe + 4] != b"PE\0\0":
        return None
    sections, optional_size = struct.unpack_from("<H", exe, pe + 6)[0], struct.unpack_from("<H", exe, pe + 20)[0]
    optional = pe + 24
    magic = struct.unpack_from("<H", exe, optional)[0]
    directories = optional + (112 if magic == 0x20B else 96)
    rva, size = struct.unpack_from("<II", exe, directories + 2 * 8)
    if size == 0:
        return []
    for i in range(sections):
        at = optional + optional_size + 40 * i
        virtual_size, virtual_address, raw_size, raw_pointer = struct.unpack_from("<IIII", exe, at + 8)
        if virtual_address <= rva < virtual_address + max(virtual_size, raw_size):
            base = rva - virtual_address + raw_pointer
            named, ids = struct.unpack_from("<HH", exe, base + 12)
            return [struct.unpack_from("<I", exe, base + 16 + 8 * k)[0] for k in range(named + ids)]
    return []


def icns_types(data):
    """The entry types of an .icns file, or None when the file is not one (or its lengths do not add up)."""
    if data[:4] != b"icns" or struct.unpack_from(">I", data, 4)[0] != len(data):
        return None
    types, at = [], 8
    while at < len(data):
        kind, length = data[at:at + 4].decode("ascii", "replace"), struct.unpack_from(">I", data, at + 4)[0]
        if length < 8 or at + length > len(data):
            return None
        if data[at + 8:at + 16] != b"\x89PNG\r\n\x1a\n":
            return None
        types.append(kind)
        at += length
    return types


def check_common(target, archive, game):
    for name, what in (("resources/Fonts/Montserrat-Bold.ttf", "the shipped font"),
                       ("resources/Fonts/OFL.txt", "the font's licence"),
                       ("resources/Levels/adventure.txt", "the level pack")):
        if not archive.has(game + name):
            fail(target, f"{what} ({name}) is missing")
    font = game + "resources/Fonts/Montserrat-Bold.ttf"
    if archive.has(font) and archive.read(font)[:4] not in (b"\x00\x01\x00\x00", b"true"):
        fail(target, "the shipped font is not a TrueType file (stored as a Git LFS pointer or text?)")
    pdbs = [n for n in archive.members if n.endswith(".pdb")]
    if pdbs:
        fail(target, f"{len(pdbs)} .pdb files in the download, such as {pdbs[0]} (they belong in the symbols archive)")
    settings = [n for n in archive.members if n.endswith("online.settings")]
    if settings and not os.environ.get("BLOCKQUORVEL_EXPECT_ONLINE_SETTINGS"):
        fail(target, f"{settings[0]} is in the download although no shared server was given")
    for name in archive.members:
        if os.path.basename(name).startswith("appsettings"):
            fail(target, f"the server's settings file {name} is in the download")


def check_linux(target, archive, root):
    game = root + "/"
    check_common(target, archive, game)
    if not archive.has(game + "BlockQuorvel"):
        fail(target, "the executable BlockQuorvel is missing")
    elif not archive.executable(game + "BlockQuorvel"):
        fail(target, "BlockQuorvel is not executable in the archive")
    for name in ("BlockQuorvel.png", "BlockQuorvel.desktop"):
        if not archive.has(game + name):
            fail(target, f"{name} is missing")
    if archive.has(game + "BlockQuorvel.desktop"):
        entry = archive.read(game + "BlockQuorvel.desktop").decode("utf-8")
        if "StartupWMClass=BlockQuorvel\n" not in entry:
            fail(target, "the desktop entry does not name the window's class (StartupWMClass=BlockQuorvel)")
        validate(target, entry, "the packed desktop entry")


def validate(target, entry, what):
    tool = shutil.which("desktop-file-validate")
    if tool is None:
        fail(target, "desktop-file-validate is not installed (Debian package desktop-file-utils)")
        return
    with tempfile.TemporaryDirectory() as folder:
        path = os.path.join(folder, "BlockQuorvel.desktop")
        with open(path, "w", encoding="utf-8") as f:
            f.write(entry)
        result = subprocess.run([tool, path], capture_output=True, text=True)
        if result.returncode != 0 or "error" in result.stdout.lower():
            fail(target, f"{what} fails desktop-file-validate: {(result.stdout + result.stderr).strip()}")


def check_windows(target, archive, root):
    game = root + "/"
    check_common(target, archive, game)
    exe = game + "BlockQuorvel.exe"
    if not archive.has(exe):
        fail(target, "BlockQuorvel.exe is missing")
        return
    types = pe_resource_types(archive.read(exe))
    if types is None:
        fail(target, "BlockQuorvel.exe is not a Windows executable")
        return
    for kind, what in ((3, "icon"), (14, "icon group"), (16, "version information")):
        if kind not in types:
            fail(target, f"BlockQuorvel.exe carries no {what} resource (resource types {types})")
    data = archive.read(exe)
    if "BlockQuorvel".encode("utf-16-le") not in data:
        fail(target, "BlockQuorvel.exe's version information does not name the product")


def check_macos(target, archive, root):
    app = root + "/BlockQuorvel.app/Contents/"
    check_common(target, archive, app + "MacOS/")
    executable = app + "MacOS/BlockQuorvel"
    if not archive.has(executable):
        fail(target, "BlockQuorvel.app/Contents/MacOS/BlockQuorvel is missing")
    elif not archive.executable(executable):
        fail(target, "the bundle's executable lost its executable bit")
    if not archive.has(app + "Info.plist"):
        fail(target, "BlockQuorvel.app/Contents/Info.plist is missing")
    else:
        try:
            info = plistlib.load(io.BytesIO(archive.read(app + "Info.plist")))
        except Exception as error:  # noqa: BLE001 - any parse failure is the finding
            fail(target, f"Info.plist does not parse: {error}")
            info = {}
        wanted = {
            "CFBundleIdentifier": None, "CFBundleExecutable": "BlockQuorvel", "CFBundlePackageType": "APPL",
            "CFBundleShortVersionString": None, "CFBundleVersion": None, "LSMinimumSystemVersion": None,
            "NSHighResolutionCapable": True, "CFBundleIconFile": "BlockQuorvel.icns", "CFBundleName": "BlockQuorvel",
        }
        for key, value in wanted.items():
            if key not in info:
                fail(target, f"Info.plist has no {key}")
            elif value is not None and info[key] != value:
                fail(target, f"Info.plist's {key} is {info[key]!r}, not {value!r}")
    icns = app + "Resources/BlockQuorvel.icns"
    if not archive.has(icns):
        fail(target, "BlockQuorvel.app/Contents/Resources/BlockQuorvel.icns is missing")
    else:
        types = icns_types(archive.read(icns))
        if types is None:
            fail(target, "BlockQuorvel.icns is not a well-formed icon file of PNG entries")
        else:
            for kind in ("icp4", "icp5", "ic07", "ic08", "ic09", "ic10"):
                if kind not in types:
                    fail(target, f"BlockQuorvel.icns has no {kind} entry (has {types})")


def main(argv):
    artifacts = "artifacts"
    targets = []
    for arg in argv:
        if arg in TARGETS:
            targets.append(arg)
        else:
            artifacts = arg
    for target in targets or TARGETS:
        name = f"BlockQuorvel-{target}"
        path = os.path.join(artifacts, name + (".zip" if target == "win-x64" else ".tar.gz"))
        if not os.path.isfile(path):
            fail(target, f"{path} was not made")
            continue
        archive = Archive(path)
        {"linux-x64": check_linux, "win-x64": check_windows, "osx-arm64": check_macos}[target](target, archive, name)
        symbols = os.path.join(artifacts, name + "-symbols.tar.gz")
        if not os.path.isfile(symbols) or not any(n.endswith("BlockQuorvel.pdb") for n in Archive(symbols).members):
            fail(target, f"{symbols} with the game's .pdb files was not made")
        size = os.path.getsize(path) / (1024 * 1024)
        print(f"check-archives: {os.path.basename(path)} {size:.1f} MiB, {len(archive.members)} files")
    for line in failures:
        print("check-archives: " + line, file=sys.stderr)
    if not failures:
        print("check-archives: every download carries what it should")
    return 1 if failures else 0


if __name__ == "__main__":
    sys.exit(main(sys.argv[1:]))
