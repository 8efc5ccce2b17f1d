#!/usr/bin/env python3
"""Signs fixed storage requests with botocore's SigV4 signer and writes them to vectors.json.

The tests replay these requests against the storage endpoint with its clock set to TIME, so they
check our verifier against an independent signer without needing python at run time.
Run: python3 make_vectors.py > vectors.json
"""
import base64
import datetime
import json
from unittest import mock

from botocore.auth import S3SigV4Auth
from botocore.awsrequest import AWSRequest
from botocore.credentials import Credentials

ACCESS_KEY = "AKIDCITYWALKTEST"
SECRET = "wJalrXUtnFEMI/K7MDENG+bPxRfiCYCITYWALKKEY"
REGION = "eu-west-1"
TIME = datetime.datetime(2026, 3, 1, 12, 0, 0)


class UnsignedPayloadAuth(S3SigV4Auth):
    def _should_sha256_sign_payload(self, request):
        return False


def sign(name, method, url, headers=None, body=b"", unsigned=False, addressing="path"):
    request = AWSRequest(method=method, url=url, data=body, headers=dict(headers or {}))
    auth = (UnsignedPayloadAuth if unsigned else S3SigV4Auth)(Credentials(ACCESS_KEY, SECRET), "s3", REGION)
    with mock.patch("botocore.auth.get_current_datetime", return_value=TIME):
        auth.add_auth(request)
    sent = {k: v for k, v in request.headers.items()}
    if "host" not in {k.lower() for k in sent}:
        sent["Host"] = url.split("/")[2]
    return {
        "name": name,
        "method": method,
        "url": url,
        "addressing": addressing,
        "headers": sent,
        "body_base64": base64.b64encode(body).decode("ascii"),
    }


vectors = [
    sign("get-path-style", "GET", "http://127.0.0.1:9000/fixture-bucket/releases/1/Android/Android"),
    sign("head-path-style", "HEAD", "http://127.0.0.1:9000/fixture-bucket/releases/1/Android/nl.citywalk.app"),
    sign("get-virtual-hosted", "GET", "http://fixture-bucket.s3.localhost:9000/releases/1/Android/Android",
         addressing="virtual-hosted"),
    sign("get-virtual-hosted-aws-host", "GET", "http://fixture-bucket.s3-eu-west-1.amazonaws.com/expansion/scanner/video.mp4",
         addressing="virtual-hosted"),
    sign("get-escaped-key", "GET", "http://127.0.0.1:9000/fixture-bucket/with%20space/file%20name.txt"),
    sign("get-with-query", "GET", "http://127.0.0.1:9000/fixture-bucket/releases/1/Android/Android?versionId=null&response-content-type=application%2Foctet-stream"),
    sign("get-extra-signed-header", "GET", "http://127.0.0.1:9000/fixture-bucket/releases/1/Android/Android",
         headers={"content-type": "text/plain", "x-amz-meta-note": "two   spaces  inside"}),
    sign("get-unsigned-payload", "GET", "http://127.0.0.1:9000/fixture-bucket/releases/1/Android/Android", unsigned=True),
    sign("put-path-style", "PUT", "http://127.0.0.1:9000/fixture-bucket/uploads/botocore/hello.txt",
         body=b"hello from botocore\n"),
    sign("put-virtual-hosted", "PUT", "http://fixture-bucket.localhost:9000/uploads/botocore/virtual.bin",
         body=bytes(range(256)) * 4, addressing="virtual-hosted"),
]

print(json.dumps({
    "access_key": ACCESS_KEY,
    "secret": SECRET,
    "region": REGION,
    "time": TIME.strftime("%Y-%m-%dT%H:%M:%SZ"),
    "vectors": vectors,
}, indent=2))
