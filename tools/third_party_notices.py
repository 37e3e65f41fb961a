#!/usr/bin/env python3
"""Writes src/Valnesia.Desktop/THIRD-PARTY-NOTICES.txt: every component a published build ships,
the files that are its, and its licence text as its licence asks to be reproduced. The texts come
from the packages themselves (in ~/.nuget/packages, after a publish) and, for licences a package
names without carrying their text, from the standard texts below or /usr/share/common-licenses.

    python3 tools/third_party_notices.py

Run it again after changing a package's version; PublishTests checks that every managed assembly
and native library of each published folder is named under some component's Files: line."""
import os, sys, pathlib

ROOT = pathlib.Path(__file__).resolve().parent.parent
PKG = pathlib.Path(os.environ.get("NUGET_PACKAGES", pathlib.Path.home() / ".nuget" / "packages"))
OUT = ROOT / "src" / "Valnesia.Desktop" / "THIRD-PARTY-NOTICES.txt"

def pkg(name, version, *path):
    f = PKG / name / version / pathlib.Path(*path)
    if not f.exists(): sys.exit(f"missing {f}: publish once for each platform first")
    return f.read_text(encoding="utf-8-sig").replace("\r\n", "\n").strip("\n")

def common(name):
    return pathlib.Path("/usr/share/common-licenses", name).read_text(encoding="utf-8").strip("\n")

def version_of(name):
    versions = sorted((PKG / name).iterdir(), key=lambda p: [int(x) if x.isdigit() else x for x in p.name.replace("-", ".").split(".")])
    return versions[-1].name

MIT = """Permission is hereby granted, free of charge, to any person obtaining a copy of this software
and associated documentation files (the "Software"), to deal in the Software without restriction,
including without limitation the rights to use, copy, modify, merge, publish, distribute,
sublicense, and/or sell copies of the Software, and to permit persons to whom the Software is
furnished to do so, subject to the following conditions:

The above copyright notice and this permission notice shall be included in all copies or
substantial portions of the Software.

THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR IMPLIED, INCLUDING BUT
NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY, FITNESS FOR A PARTICULAR PURPOSE AND
NONINFRINGEMENT. IN NO EVENT SHALL THE AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM,
DAMAGES OR OTHER LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM, OUT
OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE SOFTWARE."""

ZLIB = """This software is provided 'as-is', without any express or implied warranty. In no event will
the authors be held liable for any damages arising from the use of this software.

Permission is granted to anyone to use this software for any purpose, including commercial
applications, and to alter it and redistribute it freely, subject to the following restrictions:

1. The origin of this software must not be misrepresented; you must not claim that you wrote the
   original software. If you use this software in a product, an acknowledgment in the product
   documentation would be appreciated but is not required.
2. Altered source versions must be plainly marked as such, and must not be misrepresented as
   being the original software.
3. This notice may not be removed or altered from any source distribution."""

MSPL = """Microsoft Public License (Ms-PL)

This license governs use of the accompanying software. If you use the software, you accept this
license. If you do not accept the license, do not use the software.

1. Definitions
The terms "reproduce," "reproduction," "derivative works," and "distribution" have the same
meaning here as under U.S. copyright law.
A "contribution" is the original software, or any additions or changes to the software.
A "contributor" is any person that distributes its contribution under this license.
"Licensed patents" are a contributor's patent claims that read directly on its contribution.

2. Grant of Rights
(A) Copyright Grant- Subject to the terms of this license, including the license conditions and
limitations in section 3, each contributor grants you a non-exclusive, worldwide, royalty-free
copyright license to reproduce its contribution, prepare derivative works of its contribution, and
distribute its contribution or any derivative works that you create.
(B) Patent Grant- Subject to the terms of this license, including the license conditions and
limitations in section 3, each contributor grants you a non-exclusive, worldwide, royalty-free
license under its licensed patents to make, have made, use, sell, offer for sale, import, and/or
otherwise dispose of its contribution in the software or derivative works of the contribution in
the software.

3. Conditions and Limitations
(A) No Trademark License- This license does not grant you rights to use any contributors' name,
logo, or trademarks.
(B) If you bring a patent claim against any contributor over patents that you claim are
infringed by the software, your patent license from such contributor to the software ends
automatically.
(C) If you distribute any portion of the software, you must retain all copyright, patent,
trademark, and attribution notices that are present in the software.
(D) If you distribute any portion of the software in source code form, you may do so only under
this license by including a complete copy of this license with your distribution. If you
distribute any portion of the software in compiled or object code form, you may only do so under
a license that complies with this license.
(E) The software is licensed "as-is." You bear the risk of using it. The contributors give no
express warranties, guarantees or conditions. You may have additional consumer rights under your
local laws which this license cannot change. To the extent permitted under your local laws, the
contributors exclude the implied warranties of merchantability, fitness for a particular purpose
and non-infringement."""

runtime = version_of("microsoft.netcore.app.runtime.linux-x64")
sdl = version_of("monogame.library.sdl")
openal = version_of("monogame.library.openal")
skia = version_of("skiasharp")
components = [
    (".NET runtime " + runtime, "MIT (with the third-party notices of the runtime that follow it)",
     "https://github.com/dotnet/runtime",
     # The composite image holds the runtime's libraries compiled together with the game's.
     "Valnesia.Desktop, Valnesia.Desktop.exe, Valnesia.Desktop.r2r.dll, "
     "System.dll, System.*.dll, Microsoft.*.dll, netstandard.dll, mscorlib.dll, WindowsBase.dll, coreclr.dll, clrjit.dll, hostfxr.dll, hostpolicy.dll, "
     "clretwrc.dll, mscorrc.dll, libcoreclr.*, libclrjit.*, libhostfxr.*, libhostpolicy.*, libSystem.*",
     pkg("microsoft.netcore.app.runtime.linux-x64", runtime, "LICENSE.TXT") + "\n\n" +
     pkg("microsoft.netcore.app.runtime.linux-x64", runtime, "THIRD-PARTY-NOTICES.TXT")),
    # Valnesia.Desktop(.exe) is the runtime's host program; Valnesia.Desktop.r2r.dll holds the
    # runtime's libraries compiled together with the game's.
    ("System.IO.Hashing " + version_of("system.io.hashing"), "MIT", "https://github.com/dotnet/runtime",
     "System.IO.Hashing.dll", "Copyright (c) .NET Foundation and Contributors\n\n" + MIT),
    ("MonoGame " + version_of("monogame.framework.desktopgl"), "Ms-PL", "https://github.com/MonoGame/MonoGame",
     "MonoGame.Framework.dll", "Copyright (c) the MonoGame Team\n\n" + MSPL),
    ("SDL " + sdl.rsplit(".", 1)[0], "zlib", "https://github.com/libsdl-org/SDL",
     "SDL2.dll, libSDL2-2.0.so.0, libSDL2-2.0.0.dylib", pkg("monogame.library.sdl", sdl, "LICENSE.txt")),
    ("OpenAL Soft " + openal.rsplit(".", 1)[0], "GNU LGPL version 2 or later (text of version 2.1 below); portions BSD 3-Clause",
     "https://github.com/kcat/openal-soft",
     "openal.dll, libopenal.so, libopenal.dylib",
     "OpenAL Soft is a separate library, loaded by the game at run time from the file named above.\n"
     "You may replace that file with your own build of OpenAL Soft (its source is at the address\n"
     "above) and the game will use it.\n\n" + pkg("monogame.library.openal", openal, "LICENSE") + "\n\n" + common("LGPL-2.1")),
    ("SkiaSharp " + skia + " and Skia", "MIT (SkiaSharp); BSD 3-Clause (Skia) and the licences of the libraries Skia is built with, below",
     "https://github.com/mono/SkiaSharp",
     "SkiaSharp.dll, libSkiaSharp.dll, libSkiaSharp.so, libSkiaSharp.dylib",
     pkg("skiasharp", skia, "LICENSE.txt") + "\n\n" + pkg("skiasharp.nativeassets.linux.nodependencies", skia, "THIRD-PARTY-NOTICES.txt")),
    ("FontStashSharp " + version_of("fontstashsharp.monogame"), "zlib", "https://github.com/FontStashSharp/FontStashSharp",
     "FontStashSharp.Base.dll, FontStashSharp.MonoGame.dll, FontStashSharp.Rasterizers.StbTrueTypeSharp.dll",
     "Copyright (c) the FontStashSharp Team\n\n" + ZLIB),
    ("StbImageSharp " + version_of("stbimagesharp"), "MIT (offered under the Unlicense or MIT; taken here under MIT)",
     "https://github.com/StbSharp/StbImageSharp", "StbImageSharp.dll",
     "Copyright (c) the StbImageSharp Team; a port of stb_image by Sean Barrett\n\n" + MIT),
    ("StbTrueTypeSharp " + version_of("stbtruetypesharp"), "MIT (a port of stb_truetype, whose author offers it in the public domain or under MIT; taken here under MIT)",
     "https://github.com/StbSharp/StbTrueTypeSharp", "StbTrueTypeSharp.dll",
     "Copyright (c) the StbTrueTypeSharp Team; a port of stb_truetype by Sean Barrett\n\n" + MIT),
    ("NVorbis " + version_of("nvorbis"), "MIT", "https://github.com/NVorbis/NVorbis", "NVorbis.dll",
     pkg("nvorbis", version_of("nvorbis"), "LICENSE")),
    ("Cyotek.Drawing.BitmapFont " + version_of("cyotek.drawing.bitmapfont"), "MIT", "https://github.com/cyotek/Cyotek.Drawing.BitmapFont",
     "Cyotek.Drawing.BitmapFont.dll", "Copyright (c) 2012-2022 Cyotek Ltd.\n\n" + MIT),
    ("MotoyaLMaruberi (the game's font)", "Apache License 2.0", "https://github.com/android/platform_frameworks_base/blob/master/data/fonts/MTLmr3m.ttf",
     "assets/fonts/MTLmr3m.ttf", "Copyright (c) 2010-2012 Motoya, Co.LTD,.\n\n" + common("Apache-2.0")),
    ("DejaVu Sans Condensed 2.37 (the English edition's Latin letters)", "Bitstream Vera Fonts licence; DejaVu changes in the public domain",
     "https://dejavu-fonts.github.io/",
     "assets/fonts/DejaVuSansCondensed.ttf", (ROOT / "assets" / "fonts" / "LICENSE-DejaVuSansCondensed.txt").read_text(encoding="utf-8").strip("\n")),
]

RULE = "=" * 100
lines = [
    "THIRD-PARTY NOTICES",
    "",
    "Valnesia itself is under the MIT licence in LICENSE beside this file (its own assemblies,",
    "Valnesia.dll and Valnesia.*.dll, and the assets other than the fonts). It ships with",
    "the components below; under each, the files that are its, then its licence text.",
    "",
]
for name, licence, source, files, text in components:
    lines += [RULE, name, "Licence: " + licence, "Source: " + source, "Files: " + files, RULE, "", text, ""]
OUT.write_text("\n".join(lines), encoding="utf-8")
print(f"wrote {OUT} ({len(lines)} lines)")
