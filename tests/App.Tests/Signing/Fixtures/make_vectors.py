#!/usr/bin/env python3
"""Writes sigv4_vectors.json: Signature Version 4 vectors computed by botocore, an independent
signer, for fixed credentials and times. The signing tests read the JSON, so they never need
Python; run this again (python3 make_vectors.py) only to add or change a case."""
import datetime
import hashlib
import json
import os
from unittest import mock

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
    for name, kind, method, url, region, headers, body, when in CASES:
        vector = {"name": name, "kind": kind, "method": method, "url": url.split("?", 1)[0], "region": region,
                  "service": "s3", "headers": headers, "body": body.decode("utf-8")}
        vector.update(sign(kind, method, url, region, headers, body, when))
        vectors.append(vector)
    out = {"access_key": ACCESS_KEY, "secret": SECRET, "botocore": __import__("botocore").__version__, "vectors": vectors}
    path = os.path.join(os.path.dirname(os.path.abspath(__file__)), "sigv4_vectors.json")
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(out, f, indent=2, sort_keys=False)
        f.write("\n")


if __name__ == "__main__":
    main()
