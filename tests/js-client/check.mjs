// Drives the hosted services' own JavaScript client library against a Zanfaro server
// (ZANFARO_ORIGIN, e.g. http://127.0.0.1:5000) and prints one JSON line with what it saw.
import { initializeApp } from 'firebase/app';
import {
  getAuth, connectAuthEmulator, signInAnonymously, createUserWithEmailAndPassword,
  signInWithEmailAndPassword, signOut, updateProfile, sendEmailVerification, deleteUser,
} from 'firebase/auth';
import {
  getStorage, connectStorageEmulator, ref, uploadBytes, uploadBytesResumable, getBytes,
  getDownloadURL, getMetadata,
} from 'firebase/storage';
import { getFunctions, connectFunctionsEmulator, httpsCallable } from 'firebase/functions';

const origin = process.env.ZANFARO_ORIGIN;
if (!origin) {
  console.error('ZANFARO_ORIGIN is not set');
  process.exit(2);
}
const server = new URL(origin);
const app = initializeApp({
  apiKey: 'local-test-key',
  projectId: 'zanfaro-test',
  storageBucket: 'zanfaro-test.appspot.com',
  appId: '1:000000000000:web:0000000000000000',
});
const auth = getAuth(app);
connectAuthEmulator(auth, origin, { disableWarnings: true });
const storage = getStorage(app);
connectStorageEmulator(storage, server.hostname, Number(server.port));
const functions = getFunctions(app, 'us-central1');
connectFunctionsEmulator(functions, server.hostname, Number(server.port));

/**
 * The length test comes first because every() walks only a, so a longer b that starts with the
 * same bytes would otherwise count as equal.
 */
const same = (a, b) => a.length === b.length && a.every((value, i) => value === b[i]);
/**
 * Filled step by step and printed only at the end: an unexpected rejection ends the script before
 * the JSON line appears.
 */
const seen = {};

const anonymous = await signInAnonymously(auth);
seen.anonymousUid = anonymous.user.uid;
seen.anonymousIsAnonymous = anonymous.user.isAnonymous;
await signOut(auth);

/**
 * The clock value gives each run a new address, so a second run against the same server does not
 * meet an account that already exists.
 */
const email = `js-${Date.now()}@example.com`;
seen.email = email;
const created = await createUserWithEmailAndPassword(auth, email, 'js-secret-pass');
seen.createdUid = created.user.uid;
seen.createdEmail = created.user.email;
seen.createdIsAnonymous = created.user.isAnonymous;
await signOut(auth);

// The refusal is the expected result. Recording 'no error' lets a wrongly accepted password show
// up in the output instead of passing unnoticed.
try {
  await signInWithEmailAndPassword(auth, email, 'not-the-password');
  seen.wrongPasswordCode = 'no error';
} catch (error) {
  seen.wrongPasswordCode = error.code;
}
const signedIn = await signInWithEmailAndPassword(auth, email, 'js-secret-pass');
const user = signedIn.user;
seen.signedInUid = user.uid;

/**
 * The old token is read first because the forced refresh updates the user object in place.
 */
const firstRefreshToken = user.refreshToken;
const refreshedIdToken = await user.getIdToken(true);
seen.refreshTokenRotated = firstRefreshToken !== user.refreshToken;
seen.refreshedTokenClaimsUid = JSON.parse(Buffer.from(refreshedIdToken.split('.')[1], 'base64url').toString()).user_id;

const small = Uint8Array.from({ length: 1000 }, (_, i) => i % 251);
const smallRef = ref(storage, `users/${user.uid}/small.bin`);
await uploadBytes(smallRef, small, { contentType: 'application/x-small', customMetadata: { from: 'js' } });
const smallMeta = await getMetadata(smallRef);
seen.smallSize = smallMeta.size;
seen.smallType = smallMeta.contentType;
seen.smallCustom = smallMeta.customMetadata?.from;
seen.smallRoundTrip = same(new Uint8Array(await getBytes(smallRef)), small);

/**
 * 716,800 bytes exceed the client library's 256 KiB upload chunk, so the upload takes several
 * requests and reports progress along the way.
 */
const big = Uint8Array.from({ length: 700 * 1024 }, (_, i) => (i * 7) % 256);
const bigRef = ref(storage, `users/${user.uid}/big.bin`);
const progress = [];
const task = uploadBytesResumable(bigRef, big, { contentType: 'video/mp4' });
task.on('state_changed', (snapshot) => progress.push(snapshot.bytesTransferred));
await task;
seen.bigProgressSteps = progress.length;
seen.bigLastProgress = progress[progress.length - 1];
seen.bigSize = (await getMetadata(bigRef)).size;
const downloadUrl = await getDownloadURL(bigRef);
seen.downloadUrlHasToken = downloadUrl.includes('token=');
// A plain fetch carries no sign-in from the client library, so the address alone has to grant the
// download.
seen.downloadUrlRoundTrip = same(new Uint8Array(await (await fetch(downloadUrl)).arrayBuffer()), big);

const echo = await httpsCallable(functions, 'echo')({ hello: 'world' });
seen.functionUid = echo.data.uid;
// The outer data is the function's result; the inner one is the field in which it returns the
// argument, so 'world' is expected.
seen.functionData = echo.data.data.hello;
try {
  await httpsCallable(functions, 'fail')({ status: 'PERMISSION_DENIED' });
  seen.functionErrorCode = 'no error';
} catch (error) {
  seen.functionErrorCode = error.code;
  seen.functionErrorMessage = error.message;
}

await updateProfile(user, { displayName: 'Jess', photoURL: 'https://pictures.example/jess.png' });
// Reloading asks the server for the profile, so the values read next are the stored ones and not
// just what updateProfile set locally.
await user.reload();
seen.displayName = auth.currentUser.displayName;
seen.photoUrl = auth.currentUser.photoURL;
await sendEmailVerification(user);
await deleteUser(user);
seen.signedOutAfterDelete = auth.currentUser === null;

console.log(JSON.stringify(seen));
process.exit(0);
