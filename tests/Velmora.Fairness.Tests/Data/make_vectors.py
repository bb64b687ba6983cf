#!/usr/bin/env python3
"""Writes vectors.tsv: draws computed from the published scheme with Python's own hmac and hashlib,
independently of the C# code they test. Run it again to see the file is what it says."""
import hashlib, hmac, random, struct

LIMIT = 37 * 116080197  # 4,294,967,289

def number(seed, client_seed, nonce):
    k = 0
    while True:
        mac = hmac.new(seed, f"{client_seed}:{nonce}:{k}".encode("ascii"), hashlib.sha256).digest()
        for i, (w,) in enumerate(struct.iter_unpack(">I", mac)):
            if w < LIMIT:
                return w % 37, k * 8 + i + 1
        k += 1

rng = random.Random(2027)
printable = "".join(chr(c) for c in range(32, 127) if chr(c) not in '"\\')
cases = [
    ("a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa", "velmora-demo", 1),
    ("00" * 32, "0", 0),
    ("ff" * 32, "~" * 64, 1),
    ("a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa", " ", 0),
    ("a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa", "velmora-demo", 2),
    ("a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa", "velmora-demo", 10**12),
    # Found by the fairness benchmark's search: the first word, 4294967293, is rejected (a bare
    # modulo would give 4) and the second is taken.
    ("a3f1c2e4b5d6978812345678deadbeefcafebabe0011223344556677889900aa", "velmora-demo", 3127327254),
]
for i in range(60):
    seed = bytes(rng.randrange(256) for _ in range(32)).hex()
    client = str(rng.randrange(1, 10**7)) if i % 3 == 0 else "".join(rng.choice(printable) for _ in range(rng.randrange(1, 65)))
    nonce = 0 if i % 3 == 0 else rng.randrange(1, 100000)
    cases.append((seed, client, nonce))

with open("vectors.tsv", "w", newline="\n") as out:
    out.write("# seed\tsha256(seed)\tclient_seed\tnonce\twinning_no\twords_read\n")
    for seed, client, nonce in cases:
        n, k = number(bytes.fromhex(seed), client, nonce)
        out.write(f"{seed}\t{hashlib.sha256(bytes.fromhex(seed)).hexdigest()}\t{client}\t{nonce}\t{n}\t{k}\n")
