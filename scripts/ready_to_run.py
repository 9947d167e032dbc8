#!/usr/bin/env python3
"""Exits 1, naming them, when any of the given .NET assemblies is plain IL rather than precompiled
(ReadyToRun: the CLI header's managed native header points at native code).
Usage: ready_to_run.py FOLDER|ZIP NAME...   (names inside the folder or the zip)"""
import struct
import sys
import zipfile


def ready_to_run(data: bytes) -> bool:
    pe = struct.unpack_from("<I", data, 0x3C)[0]
    if data[pe:pe + 4] != b"PE\0\0":
        return False
    sections = struct.unpack_from("<H", data, pe + 6)[0]
    opt_size = struct.unpack_from("<H", data, pe + 20)[0]
    opt = pe + 24
    # PE32+ (0x20B) has 16 more bytes of fields before the data directories.
    dirs = opt + (112 if struct.unpack_from("<H", data, opt)[0] == 0x20B else 96)
    cli_rva = struct.unpack_from("<I", data, dirs + 14 * 8)[0]
    if not cli_rva:
        return False
    for k in range(sections):
        sec = opt + opt_size + 40 * k
        vsize, va, _, raw = struct.unpack_from("<IIII", data, sec + 8)
        if va <= cli_rva < va + max(vsize, 1):
            cli = cli_rva - va + raw
            # cb, versions, metadata, flags, entry point, then five directories: the sixth is the native header.
            native_rva = struct.unpack_from("<I", data, cli + 64)[0]
            return native_rva != 0
    return False


def main() -> int:
    source, names = sys.argv[1], sys.argv[2:]
    if source.endswith(".zip"):
        with zipfile.ZipFile(source) as z:
            blobs = {n: z.read(n) for n in names}
    else:
        blobs = {}
        for n in names:
            with open(f"{source}/{n}", "rb") as f:
                blobs[n] = f.read()
    plain = [n for n, b in blobs.items() if not ready_to_run(b)]
    if plain:
        print("not precompiled: " + " ".join(plain), file=sys.stderr)
        return 1
    return 0


if __name__ == "__main__":
    sys.exit(main())
