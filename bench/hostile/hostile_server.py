#!/usr/bin/env python3
"""A broken or hostile ad server for the bounds bench: every request gets the answer of one mode.

usage: hostile_server.py PORT MODE
modes: huge-declared (announces 3 GB and streams), endless-chunked (never ends), slow-drip (one byte a
second), deep-json (a valid-looking body of 900 KB of nested arrays), error-page (500 with an endless
body), huge-log (200 with a 900 KB single-line JSON string), garbage (random bytes, no JSON)
"""
import os, socket, sys, threading, time

PORT, MODE = int(sys.argv[1]), sys.argv[2]


def serve(conn):
    try:
        conn.settimeout(30)
        conn.recv(65536)
        def send(b):
            conn.sendall(b)
        if MODE == "huge-declared":
            send(b"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 3000000000\r\n\r\n")
            chunk = b"[" * 65536
            for _ in range(45000):
                send(chunk)
        elif MODE in ("endless-chunked", "error-page"):
            status = b"500 Internal Server Error" if MODE == "error-page" else b"200 OK"
            send(b"HTTP/1.1 " + status + b"\r\nContent-Type: text/html\r\nTransfer-Encoding: chunked\r\n\r\n")
            chunk = (b"<p>" + b"x" * 65530 + b"</p>")[:65536]
            framed = b"10000\r\n" + chunk + b"\r\n"
            while True:
                send(framed)
        elif MODE == "slow-drip":
            send(b"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 100000\r\n\r\n")
            while True:
                send(b"[")
                time.sleep(1)
        elif MODE == "deep-json":
            body = b"[" * 900000
            send(b"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: %d\r\n\r\n" % len(body) + body)
        elif MODE == "huge-log":
            body = b'["' + b"A" * 900000 + b'"]'
            send(b"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: %d\r\n\r\n" % len(body) + body)
        elif MODE == "garbage":
            body = os.urandom(900000)
            send(b"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: %d\r\n\r\n" % len(body) + body)
        else:
            send(b"HTTP/1.1 404 Not Found\r\nContent-Length: 0\r\n\r\n")
    except OSError:
        pass  # the client hung up: that is what a bounded client does
    finally:
        conn.close()


s = socket.socket()
s.setsockopt(socket.SOL_SOCKET, socket.SO_REUSEADDR, 1)
s.bind(("127.0.0.1", PORT))
s.listen(64)
while True:
    c, _ = s.accept()
    threading.Thread(target=serve, args=(c,), daemon=True).start()
