#!/usr/bin/env python3
"""Writes sigv4_vectors.json: Signature Version 4 vectors computed by botocore, an independent
signer, for fixed credentials and times. The signing tests read the JSON, so they never need
Python; run this again (python3 make_vectors.py) only to add or change a case."""
import datetime
import hashlib
import json
import os
import string
from unittest import mock
from urllib.parse import quote, unquote, urlsplit

import botocore.auth as auth
from botocore.awsrequest import AWSRequest
from botocore.credentials import Credentials

ACCESS_KEY = "AKIDEXAMPLE"
SECRET = "wJalrXUtnFEMI/K7MDENG+bPxRfiCYEXAMPLEKEY"
EMPTY = hashlib.sha256(b"").hexdigest()

CASES = [
    # name, signer kind, method, url, region, headers given to both signers, body
    ("download", "s3", "GET", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/releases/1/Android/Android",
     "eu-west-1", {"X-Amz-Content-SHA256": EMPTY, "content-type": "text/plain"}, b"", "2020-12-31T23:59:59"),
    ("size-query", "s3", "HEAD", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/releases/1/Android/scanner_media",
     "eu-west-1", {"X-Amz-Content-SHA256": EMPTY, "content-type": "text/plain"}, b"", "2021-01-01T00:00:00"),
    ("non-default-port", "s3", "GET", "http://127.0.0.1:9123/citywalk-demo/releases/1/Android/nl.citywalk.app",
     "eu-west-1", {"X-Amz-Content-SHA256": EMPTY, "content-type": "text/plain"}, b"", "2026-05-01T10:00:00"),
    ("inner-whitespace", "s3", "GET", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/notes.txt",
     "eu-west-1", {"X-Amz-Content-SHA256": EMPTY, "x-amz-meta-note": "  two   blanks\tand a tab  "}, b"", "2026-05-01T10:00:01"),
    ("us-east-1", "s3", "GET", "https://citywalk-demo.s3.amazonaws.com/releases/1/Android/Android",
     "us-east-1", {"X-Amz-Content-SHA256": EMPTY, "content-type": "text/plain"}, b"", "2026-05-01T10:00:02"),
    ("blank-in-path", "generic", "GET", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/my folder/file name.txt",
     "eu-west-1", {"X-Amz-Content-SHA256": EMPTY}, b"", "2026-05-01T10:00:03"),
    ("colon-in-path", "s3", "GET", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/expansion/a:b/c.dat",
     "eu-west-1", {"X-Amz-Content-SHA256": EMPTY, "content-type": "text/plain"}, b"", "2026-05-01T10:00:04"),
    ("query-in-header-mode", "s3", "GET", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/?prefix=releases%2F1%2F&list-type=2",
     "eu-west-1", {"X-Amz-Content-SHA256": EMPTY}, b"", "2026-05-01T10:00:05"),
    ("upload", "s3", "PUT", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/uploads/photo-1.png",
     "eu-west-1", {"X-Amz-Content-SHA256": hashlib.sha256(b"hello upload\n").hexdigest()}, b"hello upload\n",
     "2026-05-01T10:00:06"),
    ("presigned", "s3-query", "GET", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/releases/1/Android/scanner_media",
     "eu-west-1", {}, b"", "2026-05-01T10:00:07"),
]


# Object keys with every ASCII punctuation character (and blanks, non-ASCII letters and an escaped
# "/" inside a segment). The app sends each path in the signer's canonical form (every segment
# unescaped, then encoded once keeping only unreserved characters and ":"); botocore's S3 signer
# signs the path exactly as it is sent, so the two must agree on the canonical request.
KEY_ENDPOINT = "http://127.0.0.1:9123/citywalk-demo/"
PUNCTUATION_KEYS = ["uploads/p" + c + "q " + c + ".txt" for c in string.punctuation if c != "/"] + [
    "uploads/caf\u00e9 Zo\u00eb/\u00fcber \u0159\u00e1d.png",
    "uploads/10:30 + 1=2&3%4~5.jpg",
]
# URLs as a service may write them, and the canonical path the app sends for each.
DOWNLOAD_SOURCES = [
    "http://127.0.0.1:9123/citywalk-demo/expansion/a%3Ab/c%2Fd.dat",
    "http://127.0.0.1:9123/citywalk-demo/expansion/a:b/plus+sign=&x.dat",
    "http://127.0.0.1:9123/citywalk-demo/media/caf%C3%A9%20menu%25.png",
    "http://127.0.0.1:9123/citywalk-demo/media/%7Etilde%21(1)%2A.png",
]


def canonical_path(escaped_path):
    return "/".join(quote(unquote(segment), safe=":") for segment in escaped_path.split("/"))


def key_cases():
    cases = []
    for index, key in enumerate(PUNCTUATION_KEYS):
        url = KEY_ENDPOINT + "/".join(quote(segment, safe=":") for segment in key.split("/"))
        body = ("upload %d\n" % index).encode("utf-8")
        cases.append(("key-%02d" % index, "s3", "PUT", url, "eu-west-1",
                      {"X-Amz-Content-SHA256": hashlib.sha256(body).hexdigest()}, body,
                      "2026-05-02T08:%02d:00" % index, {"key": key}))
    slash = "uploads/a%2Fb/c.txt"
    cases.append(("key-escaped-slash", "s3", "PUT", KEY_ENDPOINT + slash, "eu-west-1",
                  {"X-Amz-Content-SHA256": EMPTY}, b"", "2026-05-02T09:00:00", {"key_path": slash}))
    for index, source in enumerate(DOWNLOAD_SOURCES):
        split = urlsplit(source)
        url = "%s://%s%s" % (split.scheme, split.netloc, canonical_path(split.path))
        cases.append(("download-source-%d" % index, "s3", "GET", url, "eu-west-1",
                      {"X-Amz-Content-SHA256": EMPTY, "content-type": "text/plain"}, b"",
                      "2026-05-02T10:%02d:00" % index, {"source_url": source}))
    return cases


HEADER_CASES = [
    # Names with "_" sort before letters once lower-cased; both lists must use that order.
    ("underscore-header", "s3", "GET", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/a.txt", "eu-west-1",
     {"X-Amz-Content-SHA256": EMPTY, "X-Amz-Meta_Zone": "west", "X-Amz-Metadata": "yes", "Content-Type": "text/plain"},
     b"", "2026-05-02T11:00:00", {}),
    # A caller's map that already holds lower-case host and a stale x-amz-date: each is signed once.
    ("caller-host-and-date", "s3", "GET", "https://citywalk-demo.s3-eu-west-1.amazonaws.com/b.txt", "eu-west-1",
     {"X-Amz-Content-SHA256": EMPTY, "host": "citywalk-demo.s3-eu-west-1.amazonaws.com", "x-amz-date": "20000101T000000Z"},
     b"", "2026-05-02T11:00:01", {}),
]


def sign(kind, method, url, region, headers, body, when):
    credentials = Credentials(ACCESS_KEY, SECRET)
    if kind == "s3":
        signer = auth.S3SigV4Auth(credentials, "s3", region)
    elif kind == "generic":
        signer = auth.SigV4Auth(credentials, "s3", region)
    else:
        signer = auth.S3SigV4QueryAuth(credentials, "s3", region, expires=3600)
    request = AWSRequest(method=method, url=url, headers=dict(headers), data=body)
    fixed = datetime.datetime.strptime(when, "%Y-%m-%dT%H:%M:%S")
    seen = {}
    original_string_to_sign = signer.string_to_sign

    def capture(req, canonical_request):
        seen["canonical_request"] = canonical_request
        seen["string_to_sign"] = original_string_to_sign(req, canonical_request)
        return seen["string_to_sign"]

    with mock.patch.object(auth, "get_current_datetime", return_value=fixed), \
            mock.patch.object(signer, "string_to_sign", side_effect=capture):
        signer.add_auth(request)
    payload = hashlib.sha256(body).hexdigest() if kind != "s3-query" else "UNSIGNED-PAYLOAD"
    result = {
        "canonical_request": seen["canonical_request"],
        "string_to_sign": seen["string_to_sign"],
        "body_hash": payload,
        "time": when + "Z",
    }
    if kind == "s3-query":
        result["presigned_url"] = request.url
        result["query"] = "X-Amz-Expires=3600"
    else:
        result["authorization"] = request.headers["Authorization"]
        result["query"] = url.split("?", 1)[1] if "?" in url else ""
    return result


def main():
    vectors = []
    cases = [case + ({},) for case in CASES] + HEADER_CASES + key_cases()
    for name, kind, method, url, region, headers, body, when, extra in cases:
        vector = {"name": name, "kind": kind, "method": method, "url": url.split("?", 1)[0], "region": region,
                  "service": "s3", "headers": headers, "body": body.decode("utf-8")}
        vector.update(extra)
        vector.update(sign(kind, method, url, region, headers, body, when))
        vectors.append(vector)
    out = {"access_key": ACCESS_KEY, "secret": SECRET, "botocore": __import__("botocore").__version__, "vectors": vectors}
    path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "sigv4_vectors.json")
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(out, f, indent=2, sort_keys=False)
        f.write("\n")


if __name__ == "__main__":
    main()
