#!/usr/bin/env python3
"""A display that lets the first N clients through to a real X server and refuses every later one (it accepts the
connection and closes it at once, as a server out of clients or going down does). Usage:
refusing-display.py LISTEN_NUMBER REAL_NUMBER [ALLOWED]; runs until killed."""
import os, signal, socket, sys, threading

# A stop signal ends it through the clean-up below, so no socket file is left behind for a later display to trip on.
signal.signal(signal.SIGTERM, lambda *_: sys.exit(0))

listen_n, real_n = sys.argv[1], sys.argv[2]
allowed = int(sys.argv[3]) if len(sys.argv) > 3 else 1
path = f"/tmp/.X11-unix/X{listen_n}"
real = f"/tmp/.X11-unix/X{real_n}"
try:
    os.unlink(path)
except FileNotFoundError:
    pass
server = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
server.bind(path)
server.listen(16)

def pipe(a, b):
    try:
        while True:
            data = a.recv(65536)
            if not data:
                break
            b.sendall(data)
    except OSError:
        pass
    finally:
        for s in (a, b):
            try:
                s.shutdown(socket.SHUT_RDWR)
            except OSError:
                pass

count = 0
print("listening", flush=True)
try:
    while True:
        client, _ = server.accept()
        count += 1
        if count > allowed:
            client.close()
            continue
        upstream = socket.socket(socket.AF_UNIX, socket.SOCK_STREAM)
        upstream.connect(real)
        threading.Thread(target=pipe, args=(client, upstream), daemon=True).start()
        threading.Thread(target=pipe, args=(upstream, client), daemon=True).start()
finally:
    os.unlink(path)
