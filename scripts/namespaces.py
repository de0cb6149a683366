#!/usr/bin/env python3
"""Give every C# file under the given folders the namespace of its folder path, and fix the
using lines and qualified names of every C# file in the repository to follow.

Re-runnable: run it after merging a branch that added files in a folder's old namespace; what has moved
so far is kept in namespaces-moved.json beside it, so code written against the old places is mended too.
The files under src/Shell/contract/<namespace>/ keep the namespace their folder names.
usage: python3 scripts/namespaces.py . src/Shell src/Lua   (then build: a clash the script cannot see shows there)
"""
import os, re, sys

REPO = sys.argv[1]
SCOPES = [s.rstrip('/') for s in sys.argv[2:]]

# Folder roots and the namespace they stand for.
ROOTS = {'src/Shell': 'Shell', 'src/Lua': 'Lua'}
# Folders that are their own root (a namespace of the system's own, kept whole below them).
OWN_ROOTS = {'src/Shell/minigame': 'MergeTwo'}
CONTRACT = 'src/Shell/contract'          # contract/<Namespace>/...: the namespace named by the folder
SEGMENT = {'commandline': 'CommandLine', 'versioncheck': 'VersionCheck', 'minigame': 'MiniGame'}

CLASHES = {'KeraLua': {'LuaFunction'}, 'NLua': {'LuaTable', 'LuaFunction', 'LuaThread', 'LuaUserData'}}
SKIP_DIRS = {'bin', 'obj', 'out', '.git', 'node_modules'}

def seg(name):
    return SEGMENT.get(name, name[:1].upper() + name[1:])

# Test projects name their namespaces by the subsystem folder only (tests/Shell.Tests/startup/ui/ is
# Shell.Tests.Startup), as their tests share helpers across a subsystem.
TEST_ROOTS = {'tests/Shell.Tests': 'Shell.Tests'}
TEST_SEGMENT = {'minigame': 'MiniGame'}

def folder_namespace(rel):
    d = os.path.dirname(rel)
    for root, ns in TEST_ROOTS.items():
        if d == root or d.startswith(root + '/'):
            parts = [p for p in d[len(root):].split('/') if p][:1]
            return '.'.join([ns] + [TEST_SEGMENT.get(p, p[:1].upper() + p[1:]) for p in parts])
    if d == CONTRACT or d.startswith(CONTRACT + '/'):
        rest = d[len(CONTRACT) + 1:].split('/')[0] if d != CONTRACT else ''
        if not rest: raise SystemExit(f'{rel}: a contract file sits in a namespace folder')
        return '' if rest == 'global' else rest
    for root, ns in OWN_ROOTS.items():
        if d == root or d.startswith(root + '/'):
            return ns
    for root, ns in ROOTS.items():
        if d == root or d.startswith(root + '/'):
            parts = [p for p in d[len(root):].split('/') if p]
            return '.'.join([ns] + [seg(p) for p in parts])
    raise SystemExit(f'{rel}: outside the known roots')

def cs_files():
    for top, dirs, files in os.walk(REPO):
        dirs[:] = [x for x in dirs if x not in SKIP_DIRS]
        for f in files:
            if f.endswith('.cs'):
                yield os.path.relpath(os.path.join(top, f), REPO)

NS_RE = re.compile(r'^namespace\s+([A-Za-z0-9_.]+)\s*;[ \t]*\r?\n', re.M)
TYPE_RE = re.compile(r'^(?:(?:public|internal|static|sealed|abstract|partial|readonly|ref|unsafe|file) )*(?:class|struct|interface|enum|record(?: struct| class)?) ([A-Za-z_]\w*)|^(?:(?:public|internal|unsafe) )*delegate [^(\n]*?([A-Za-z_]\w*)\s*[<(]', re.M)
USING_RE = re.compile(r'^using\s+(?!static\b)([A-Za-z0-9_.]+)\s*;[ \t]*\r?\n', re.M)

def read(rel):
    with open(os.path.join(REPO, rel), encoding='utf-8-sig') as f: return f.read()
def bom(rel):
    with open(os.path.join(REPO, rel), 'rb') as f: return f.read(3) == b'\xef\xbb\xbf'
def write(rel, text, had_bom):
    with open(os.path.join(REPO, rel), 'w', encoding='utf-8-sig' if had_bom else 'utf-8', newline='') as f: f.write(text)

def namespace_of(text):
    m = NS_RE.search(text)
    return m.group(1) if m else ''

def top_types(text):
    # Top-level declarations only: with file-scoped namespaces they sit at column 0.
    return [a or b for a, b in TYPE_RE.findall(text)]

def strip(text):
    text = re.sub(r'cref="([^"]*)"', r' \1 ', text)
    text = re.sub(r'//[^\n]*', ' ', text)
    text = re.sub(r'/\*.*?\*/', ' ', text, flags=re.S)
    text = re.sub(r'@"(?:[^"]|"")*"', '""', text)
    text = re.sub(r'(?<![$@])"(?:[^"\\\n]|\\.)*"', '""', text)
    return text

def parents(ns):
    out = set(); parts = ns.split('.') if ns else []
    for i in range(1, len(parts) + 1): out.add('.'.join(parts[:i]))
    out.add('')
    return out

files = sorted(cs_files())
texts = {f: read(f) for f in files}
in_scope = lambda f: any(f == s or f.startswith(s + '/') for s in SCOPES)

# 1. what moves
moves = {}      # (oldns, type) -> newns
new_ns_of = {}
for f in files:
    if not in_scope(f): continue
    old = namespace_of(texts[f]); new = folder_namespace(f)
    new_ns_of[f] = new
    for t in set(top_types(texts[f])):
        key = (old, t)
        if key in moves and moves[key] != new:
            raise SystemExit(f'{old}.{t}: declared in folders of different namespaces ({moves[key]}, {new}); partial parts must share a folder')
        moves[key] = new
moves = {k: v for k, v in moves.items() if k[0] != v}
moved_names = {}
for (old, t), new in moves.items(): moved_names.setdefault(t, []).append((old, new))
# every declared type, moved or not: a file that leaves a namespace still needs what stays there
declared = {}
for f in files:
    o = namespace_of(texts[f]); n = new_ns_of.get(f, o)
    for t in set(top_types(texts[f])):
        if (o, n) not in declared.setdefault(t, []): declared[t].append((o, n))
# what moved in earlier runs still counts: a file merged in from elsewhere may name the old places
import json
LEDGER = os.path.join(os.path.dirname(os.path.abspath(__file__)), 'namespaces-moved.json')
ledger = {tuple(k.split('|')): v for k, v in json.load(open(LEDGER)).items()} if os.path.exists(LEDGER) else {}
ledger.update(moves)
json.dump({'|'.join(k): v for k, v in sorted(ledger.items())}, open(LEDGER, 'w'), indent=0)
for (o, t), n in ledger.items():
    if (o, n) not in declared.setdefault(t, []): declared[t].append((o, n))
# names that are also common generic parameters count only where a member is read from them
MEMBER_ONLY = {'T'}
EXTERNAL_ROOTS = {'Engine', 'Packages', 'Lua', 'FixedPoint', 'Formats'}

all_ns_before = {namespace_of(texts[f]) for f in files}
all_ns_after = {new_ns_of.get(f, namespace_of(texts[f])) for f in files}
gone = {n for n in all_ns_before - all_ns_after}
proj_ns = {p for n in all_ns_before | all_ns_after for p in parents(n)}

changed = 0
for f in files:
    text = orig = texts[f]
    old = namespace_of(text)
    new = new_ns_of.get(f, old)
    # 2. the namespace line
    if f in new_ns_of and new != old:
        if old and new:
            text = NS_RE.sub(f'namespace {new};\n', text, count=1)
        elif old and not new:
            text = NS_RE.sub('', text, count=1)
            text = re.sub(r'^\r?\n', '', text) if text.startswith('\n') else text
        else:
            # after the last top using line (or the leading comment), before the first declaration
            ms = list(USING_RE.finditer(text)) + list(re.finditer(r'^using\s+[^\n]*;[ \t]*\n', text, re.M))
            pos = max((m.end() for m in ms), default=0)
            if pos == 0:
                m = re.match(r'(?:[ \t]*//[^\n]*\n)*', text); pos = m.end()
            text = text[:pos] + ('\n' if pos and not text[:pos].endswith('\n\n') else '') + f'namespace {new};\n\n' + text[pos:].lstrip('\n')
    # 3. qualified names
    for (o, t), n in ledger.items():
        if not o or o == n: continue
        repl = (n + '.' + t) if n else t
        text = re.sub(r'(?<![A-Za-z0-9_.:])(global::)?' + re.escape(o + '.' + t) + r'\b', lambda m: (m.group(1) or '') + repl, text)
    # 3b. a qualified name whose first part now meets a namespace of ours on the way out: from the root
    kids = {ns.split('.')[len(p.split('.')) if p else 0] for ns in all_ns_after for p in parents(new) if p and ns.startswith(p + '.')}
    for e in (EXTERNAL_ROOTS & kids) if f in new_ns_of else ():
        below = {ns.split('.')[1] for ns in all_ns_after if ns.startswith(e + '.')} | {t for t, d in declared.items() if any(o == e for o, _ in d)}
        body_start = (NS_RE.search(text).end() if NS_RE.search(text) else 0)
        body = re.sub(r'(?<![A-Za-z0-9_.:])' + e + r'\.(?=(' + '|'.join(sorted(below)) + r')\b)', 'global::' + e + '.', text[body_start:])
        text = text[:body_start] + body
    # 4. using lines
    usings = set(USING_RE.findall(text))
    seen_before = parents(old) | set(USING_RE.findall(orig))
    seen_before |= {o for (o, _), n in ledger.items() if n == old and n != o}   # where a file of this namespace came from
    seen_after = parents(new) | usings
    tokens = set(re.findall(r'[A-Za-z_][A-Za-z0-9_]*', strip(text)))
    add = set()
    for t in tokens & declared.keys():
        if t in MEMBER_ONLY and not re.search(r'(?<![A-Za-z0-9_.])' + t + r'\.[A-Z]', strip(text)): continue
        for o, n in declared[t]:
            if o in seen_before and n not in seen_after:
                add.add(n)
    drop = {u for u in usings if u in gone}
    # A moved type that now meets a same-named type of a library the file opens: name ours.
    aliases = []
    for lib, names in CLASHES.items():
        if lib in usings:
            for t in sorted(tokens & names & moved_names.keys()):
                for o, n in moved_names[t]:
                    if o in parents(old) and n not in parents(new) and not re.search(r'^using\s+' + t + r'\s*=', text, re.M):
                        aliases.append(f'using {t} = {n}.{t};\n')

    if aliases:
        ms = list(re.finditer(r'^using\s+[^\n]*;[ \t]*\n', text, re.M))
        text = text[:ms[-1].end()] + ''.join(aliases) + text[ms[-1].end():]
    if add or drop:
        lines = [m for m in USING_RE.finditer(text)]
        for u in drop:
            text = re.sub(r'^using\s+' + re.escape(u) + r'\s*;[ \t]*\r?\n', '', text, count=1, flags=re.M)
        add -= {''}
        if add:
            block = ''.join(f'using {u};\n' for u in sorted(add))
            ms = list(re.finditer(r'^using\s+[^\n]*;[ \t]*\n', text, re.M))
            # insert among the plain using lines without reordering the ones there
            if ms:
                key = lambda l: (not re.match(r'using\s+System[.;]', l), l.strip())
                for line in block.splitlines(True):
                    plain = [m for m in re.finditer(r'^using\s+(?!static\b)[A-Za-z0-9_.]+\s*;[ \t]*\n', text, re.M)]
                    after = [m for m in plain if key(m.group(0)) > key(line)]
                    if after: pos = after[0].start()
                    elif plain: pos = plain[-1].end()
                    else: pos = ms[0].start()
                    text = text[:pos] + line + text[pos:]
            else:
                m = NS_RE.search(text)
                pos = m.start() if m else re.match(r'(?:[ \t]*//[^\n]*\n)*', text).end()
                text = text[:pos] + block + ('\n' if m or True else '') + text[pos:]
    if text != orig:
        write(f, text, bom(f)); changed += 1

print(f'{len(moves)} types move, {changed} files changed')
for (o, t), n in sorted(moves.items()):
    print(f'  {o or "<global>"}.{t} -> {n or "<global>"}')
